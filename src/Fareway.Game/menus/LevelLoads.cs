using System.Numerics;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>
/// Builds a level from the next of its layouts, then swaps every placeholder whose name begins with a
/// template's name for a copy of that template under the new level instance, which is left hidden.
/// </summary>
public class LevelLoads : Component
{
    public int currentLevel = -1;
    public List<Prefab> Levels = new();
    public List<Prefab> PrebafsObject = new();
    public GameObject? level;

    protected override void OnStart() => NextLevel();

    public void NextLevel()
    {
        if (Levels.Count == 0) return;
        if (currentLevel < Levels.Count - 1) currentLevel++;
        if (level != null)
        {
            level.SetActive(false);
            Destroy(level);
        }
        level = Instantiate(Levels[currentLevel]);
        ReplaceObjects();
        level.SetActive(false);
    }

    public void ReplaceObjects()
    {
        if (level == null) return;
        var snapshot = Runtime.Objects.Where(o => o.ActiveInHierarchy).ToArray();
        foreach (var obj in snapshot)
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var template in PrebafsObject)
            {
                // An unnamed template would match every object in the scene.
                if (template.Name.Length == 0 || !obj.Name.StartsWith(template.Name, StringComparison.Ordinal)) continue;
                var copy = Instantiate(template, obj.Transform.Position, Quaternion.Identity);
                copy.Transform.SetParent(level.Transform, keepWorld: true);
                copy.Name = template.Name;
                Destroy(obj);
            }
        }
    }
}
