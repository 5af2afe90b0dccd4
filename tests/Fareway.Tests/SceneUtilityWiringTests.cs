/*
 * Loads the real scenes without a window and checks the small helpers placed in them: frame rate,
 * city map, taxi lamps, walking, the level selection backdrop and the engine hint. Each test
 * launches its own app, sets stored values or the level number before loading, and steps so that
 * the scene can settle. Input comes from Press and Click, or from a Backend.Script that acts on
 * each step until it is set to null.
 */
using System.Numerics;
using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The small scene utilities where the real scenes put them.</summary>
public sealed class SceneUtilityWiringTests
{
    [Theory]
    [InlineData(GameScenes.Splash)]
    [InlineData(GameScenes.MainMenu)]
    [InlineData(GameScenes.LevelSelection)]
    [InlineData(GameScenes.TaxiLevel)]
    public void Every_scene_holds_the_stored_frame_rate(string scene)
    {
        using var app = TestApp.Launch();
        Settings.SetInt(StoredKeys.TargetFrameRate, 90);
        app.LoadScene(scene);
        app.Step(2);
        // Exactly one FPSTarget must be in the scene, as a second could set the rate again.
        Assert.Single(app.Runtime.FindObjectsOfType<FPSTarget>());
        Assert.Equal(90, Application.TargetFrameRate);
        // With vertical sync on, the display would set the pace and not the stored rate.
        Assert.Equal(0, Application.VSyncCount);
    }

    [Theory]
    [InlineData(5, 60)]
    [InlineData(100000, 60)]
    [InlineData(144, 144)]
    public void A_frame_rate_setting_out_of_range_falls_back_to_60(int stored, int used)
    {
        using var app = TestApp.Launch();
        // 5 and 100000 both give 60, not the nearest limit, while 144 is in range and is used as
        // it stands.
        Settings.SetInt(StoredKeys.TargetFrameRate, stored);
        Assert.Equal(used, GameScenes.FrameRateSetting());
    }

    [Fact]
    public void City_map_zooms_from_the_whole_city_down_onto_the_taxi_and_never_past_the_edge()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        app.Click("MapButton");
        app.Step(2);
        var cam = app.Get<Camera>("CityMapCamera");
        var slider = app.Get<Slider>("MapZoomSlider");
        // The map opens on the whole city, centred on X = 0, so the zoom below starts from a known
        // view.
        Assert.Equal(TaxiLevelScene.CityMapSize, cam.OrthographicHalfHeight, 1);
        Assert.Equal(0f, cam.transform.Position.X, 1);

        // The slider's lowest value is the closest view, and there the camera has to move over to
        // the taxi as well.
        slider.Value = slider.MinValue;
        app.Step(2);
        var taxi = app.Get<GUIManager>("GUIManager").targetCar[GUIManager.carIndex].transform.Position;
        Assert.Equal(CityMapZoom.ClosestSize, cam.OrthographicSize);
        Assert.True(Vector2.Distance(new(taxi.X, taxi.Z), new(cam.transform.Position.X, cam.transform.Position.Z)) < 1f, $"taxi {taxi} map {cam.transform.Position}");

        // The wheel zooms too, within the slider's range.
        app.Backend.Script = s => s.Wheel = 1;
        app.Step(3);
        app.Backend.Script = null;
        // The view was already at its closest, so three steps of wheeling in must change nothing.
        Assert.Equal(CityMapZoom.ClosestSize, cam.OrthographicSize);
        app.Backend.Script = s => s.Wheel = -1;
        app.Step(3);
        app.Backend.Script = null;
        Assert.True(cam.OrthographicSize > CityMapZoom.ClosestSize);
        // Camera offset plus half the view must stay within the city's half size. With a half size
        // of 400 and a view of 100, the centre could lie no more than about 300 from the middle.
        Assert.InRange(MathF.Abs(cam.transform.Position.X) + cam.OrthographicHalfHeight, 0, TaxiLevelScene.CityMapSize + 0.5f);
    }

    [Fact]
    public void Q_switches_the_taxi_headlights_and_their_road_pools_and_T_the_interior_lamp()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 12;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        var taxi = app.Get<GUIManager>("GUIManager").targetCar[GUIManager.carIndex].transform;
        var lamp = taxi.Find("Headlight_L")!.GameObject.GetRequired<Light>();
        var pool = taxi.Find("Headlight_LPool")!.GameObject.GetRequired<MeshRenderer>();
        var dome = taxi.Find("InteriorLight")!.GameObject.GetRequired<Light>();
        var windows = taxi.Find("Windows")!.GameObject.GetRequired<MeshRenderer>();
        // Kept to compare by reference: the interior lamp swaps the window material, and switching
        // it off must bring this same one back, not a lookalike.
        var glass = windows.Material;
        Assert.Equal((false, false, false), (lamp.Enabled, pool.Enabled, dome.Enabled));
        Assert.True(RenderSettings.Ambient.R < RenderSettings.DefaultAmbient.R); // level 12 is driven at dusk

        app.Press(Key.Q);
        // Q lights the lamp and its pool on the road together and leaves the interior lamp alone.
        Assert.Equal((true, true, false), (lamp.Enabled, pool.Enabled, dome.Enabled));
        Assert.True(pool.Material.GetFloat("_Transparency") > 0.4f);
        app.Press(Key.T);
        Assert.True(dome.Enabled);
        Assert.NotSame(glass, windows.Material);
        app.Press(Key.Q);
        app.Press(Key.T);
        Assert.Equal((false, false, false), (lamp.Enabled, pool.Enabled, dome.Enabled));
        Assert.Same(glass, windows.Material);

        // The next scene is back in daylight.
        app.LoadScene(GameScenes.MainMenu);
        app.Step();
        Assert.Equal(RenderSettings.DefaultAmbient, RenderSettings.Ambient);
    }

    [Fact]
    public void F_steps_out_of_the_stopped_taxi_to_walk_and_back_in_only_beside_it()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        var walk = app.Get<WalkMode>("WalkMode");
        var taxi = app.Get<GUIManager>("GUIManager").targetCar[GUIManager.carIndex];

        // Confirms that the button is showing beforehand, so that its return after the walk means
        // something.
        Assert.True(app.IsShown("EngineOnButton"));
        app.Press(Key.F);
        Assert.True(walk.Walking);
        Assert.False(app.IsShown("DriveCamera"));
        Assert.False(app.IsShown("Dashboard") || app.IsShown("EngineOnButton") || app.IsShown("SteerButtons"));
        // The walker's own camera must become the main one, or the view would stay with the hidden
        // drive camera.
        Assert.Same(walk.Walker!.Transform.Find("Camera")!.GameObject.GetComponent<Camera>(), Camera.Main);
        Assert.Equal(WalkMode.StepOutHint, app.Get<Toast>(Toast.ObjectName).Current);
        var taxiAt = taxi.transform.Position;
        var start = walk.Walker.Transform.Position;

        // W walks the walker, not the taxi.
        app.Backend.Script = s => s.SetKey(Key.W, true);
        app.RunFor(1.0);
        app.Backend.Script = null;
        app.Step();
        // One second on foot should cover 3 to 5 m, a walking or jogging pace, while the taxi
        // stays within 5 cm although W is also its throttle.
        Assert.InRange(Vector3.Distance(start, walk.Walker.Transform.Position), 3f, 5f);
        Assert.True(Vector3.Distance(taxiAt, taxi.transform.Position) < 0.05f);

        app.Press(Key.F);
        Assert.False(walk.Walking);
        Assert.True(app.IsShown("DriveCamera"));
        Assert.True(app.IsShown("Dashboard") && app.IsShown("EngineOnButton") && app.IsShown("SteerButtons"));
        Assert.False(app.IsShown("EngineOffButton")); // what was hidden before stays hidden
        // Scripted input left on the taxi would keep the player's own controls from driving it.
        Assert.Null(taxi.ScriptedInput);
        Assert.True(Application.CursorVisible);

        // Too far from the taxi: still on foot, and told why.
        app.Press(Key.F);
        walk.Walker!.Transform.Position = taxi.transform.Position + new Vector3(20, 0, 0);
        app.Press(Key.F);
        Assert.True(walk.Walking);
        // An earlier message may still be showing, so the hint counts whether it is current or
        // waiting in the queue.
        Assert.Contains(WalkMode.WalkBack, app.Get<Toast>(Toast.ObjectName).Waiting.Append(app.Get<Toast>(Toast.ObjectName).Current ?? ""));
    }

    [Fact]
    public void Level_selection_backdrop_turns_by_itself_and_by_a_drag_off_the_cards()
    {
        using var app = TestApp.Launch();
        app.LoadScene(GameScenes.LevelSelection);
        app.Step(2);
        var drag = app.Get<DragCamera>("Main Camera");
        // The X of RoationMinMax serves as the backdrop's yaw, and it must grow with no input at
        // all.
        float yaw = drag.Rotation.RoationMinMax.X;
        app.Step(200);
        Assert.True(drag.Rotation.RoationMinMax.X > yaw, "no self-turn");

        // Find a spot of free background and drag there.
        var ui = app.Runtime.UI;
        // Tries points 40 pixels apart over a 1280 by 720 screen, and stops both loops at the
        // first one where the drag area is the topmost hit and no card covers it.
        Vector2? free = null;
        for (float x = 5; x < 1280 && free == null; x += 40)
            for (float y = 5; y < 720 && free == null; y += 40)
                if (ui.HitTest(new Vector2(x, y))?.gameObject.Name == "BackdropDragArea") free = new Vector2(x, y);
        Assert.NotNull(free);
        var at = free!.Value;
        // The pointer is held for one step and released in the next at the same spot, since
        // dragging must be allowed only while it is down.
        app.Backend.Script = s => { s.PointerPixels = at; s.PointerHeld = true; };
        app.Step();
        Assert.True(drag.Rotation.canDrag);
        app.Backend.Script = s => { s.PointerPixels = at; s.PointerHeld = false; };
        app.Step();
        Assert.False(drag.Rotation.canDrag);
    }

    [Fact]
    public void Throttle_with_the_engine_off_says_how_to_start_it_once_in_a_while()
    {
        using var app = TestApp.Launch();
        LevelManager.levelNumber = 1;
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(2);
        var toast = app.Get<Toast>(Toast.ObjectName);
        app.Backend.Script = s => s.SetKey(Key.W, true);
        app.Step(3);
        Assert.Equal(EngineHint.Text, toast.Current);
        app.Backend.Script = null;
        // Waits out the showing and the fade with a little to spare, so that a hint seen later
        // would have to be a new one.
        app.RunFor(Toast.ShowSeconds + Toast.FadeSeconds + 0.2);
        Assert.Null(toast.Current);

        app.Click("EngineOnButton");
        app.Backend.Script = s => s.SetKey(Key.W, true);
        // W is held for longer than the hint's repeat interval, so its silence comes from the
        // running engine and not from the wait between hints.
        app.RunFor(EngineHint.Every + 1);
        app.Backend.Script = null;
        Assert.Null(toast.Current);
    }
}
