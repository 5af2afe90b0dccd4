#!/usr/bin/env bash
# Frame cost of the taxi level against the plain-Raylib probe, interleaved in one run (probe, game, probe,
# game, ...) so machine load hits both alike. Prints every run, then the median and range of game/probe.
#
# usage: bench/frame-vs-probe.sh [--pairs N] [--size WxH] [--frames N] [--game DIR]... [--hud] [--no-build]
#   --game DIR   a built game folder (with Fareway.dll) to measure; repeat to compare builds in the same run
#                (default: this worktree's Release build)
#   --hud        also count vertices shaded and triangles submitted/kept per frame with Mesa's GALLIUM_HUD
#                (a separate pass per program, since the counters slow the frame; the game runs it with a fixed
#                step so the route, and so the counts, repeat from run to run)
# env: PROBE (default /work/shared/tools/frame-probe.cs), SCENE (default TaxiLevel)
set -euo pipefail
here="$(cd "$(dirname "$0")/.." && pwd)"
pairs=3 size=1280x720 frames=2000 hud=0 build=1
games=()
while [[ $# -gt 0 ]]; do
  case "$1" in
    --pairs) pairs="$2"; shift 2 ;;
    --size) size="$2"; shift 2 ;;
    --frames) frames="$2"; shift 2 ;;
    --game) games+=("$2"); shift 2 ;;
    --hud) hud=1; shift ;;
    --no-build) build=0; shift ;;
    *) echo "unknown option $1" >&2; exit 2 ;;
  esac
done
w="${size%x*}" h="${size#*x}"
probe="${PROBE:-/work/shared/tools/frame-probe.cs}"
scene="${SCENE:-TaxiLevel}"
if [[ ${#games[@]} -eq 0 ]]; then
  games=("$here/src/Fareway/bin/Release/net10.0")
  if [[ $build -eq 1 ]]; then dotnet build -c Release "$here/src/Fareway" -v q -nologo >/dev/null; fi
fi
(cd "$(dirname "$probe")" && dotnet build "$(basename "$probe")" -v q -nologo >/dev/null 2>&1 || true)
out="$(mktemp -d)"
screen=(xvfb-run -a -s "-screen 0 ${w}x${h}x24")

run_probe() { (cd "$(dirname "$probe")" && "${screen[@]}" dotnet run "$(basename "$probe")" -- --width "$w" --height "$h" --frames "$frames" 2>&1); }
run_game() {
  local data; data="$(mktemp -d)"
  "${screen[@]}" dotnet "$1/Fareway.dll" --scene "$scene" --autoplay --bench --frames "$frames" --width "$w" --height "$h" --data-dir "$data" 2>&1
  rm -rf "$data"
}
field() { grep -o "$1=[0-9.]*" | head -1 | cut -d= -f2; }

echo "size ${w}x${h}, ${frames} frames a run, ${pairs} rounds; load: $(cut -d' ' -f1-3 /proc/loadavg)"
for ((i = 1; i <= pairs; i++)); do
  p="$(run_probe)"; pm="$(field median_ms <<<"$p")"; pp="$(field p99_ms <<<"$p")"
  echo "round $i probe  median_ms=$pm p99_ms=$pp"
  for g in "${!games[@]}"; do
    r="$(run_game "${games[$g]}")"; gm="$(field median_ms <<<"$r")"; gp="$(field p99_ms <<<"$r")"
    dc="$(field draw_calls <<<"$r")"; tr="$(field triangles <<<"$r")"
    ratio="$(awk -v a="$gm" -v b="$pm" 'BEGIN{printf "%.3f", a/b}')"
    tail="$(awk -v a="$gp" -v b="$gm" 'BEGIN{printf "%.2f", a/b}')"
    echo "round $i game$g  median_ms=$gm p99_ms=$gp draw_calls=$dc triangles=$tr ratio=$ratio p99/median=$tail"
    echo "$ratio $tail" >>"$out/game$g"
  done
done
for g in "${!games[@]}"; do
  sort -n "$out/game$g" | awk -v name="game$g (${games[$g]})" '{r[NR]=$1; t[NR]=$2} END{
    m = NR % 2 ? r[(NR+1)/2] : (r[NR/2] + r[NR/2+1]) / 2
    mt = 0; for (i = 1; i <= NR; i++) if (t[i] > mt) mt = t[i]
    printf "%s: game/probe median %.3f (range %.3f-%.3f over %d rounds), worst p99/median %.2f\n", name, m, r[1], r[NR], NR, mt }'
done

if [[ $hud -eq 1 ]]; then
  counters="vs-invocations,primitives-generated,clipper-primitives-generated,ps-invocations"
  # Mean per frame after the warm-up frames the bench line leaves out too.
  mean() { awk 'NR > 150 { s += $1; n++ } END { printf "%.0f", n ? s / n : 0 }' "$1"; }
  hud_report() {
    echo "$1: vs_invocations=$(mean "$2/vs_invocations") primitives_generated=$(mean "$2/primitives_generated") clipper_primitives_generated=$(mean "$2/clipper_primitives_generated") ps_invocations=$(mean "$2/ps_invocations")"
  }
  d="$out/hud-probe"; mkdir -p "$d"
  (cd "$(dirname "$probe")" && GALLIUM_HUD="$counters" GALLIUM_HUD_PERIOD=0 GALLIUM_HUD_DUMP_DIR="$d" \
    "${screen[@]}" dotnet run "$(basename "$probe")" -- --width "$w" --height "$h" --frames "$frames" >/dev/null 2>&1)
  hud_report "probe counters" "$d"
  for g in "${!games[@]}"; do
    d="$out/hud-game$g"; mkdir -p "$d"; data="$(mktemp -d)"
    GALLIUM_HUD="$counters" GALLIUM_HUD_PERIOD=0 GALLIUM_HUD_DUMP_DIR="$d" \
      "${screen[@]}" dotnet "${games[$g]}/Fareway.dll" --scene "$scene" --autoplay --bench --fixed-dt 0.0166667 --frames "$frames" \
      --width "$w" --height "$h" --data-dir "$data" >"$d/out" 2>&1
    echo "game$g $(grep 'bench detail' "$d/out" | grep -o 'draw_calls=[0-9.]* triangles=[0-9]*') (renderer's own count, fixed step)"
    rm -rf "$data"
    hud_report "game$g counters" "$d"
  done
fi
rm -rf "$out"
