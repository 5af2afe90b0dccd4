using Fareway.Engine;
using Fareway.Game;
using Fareway.Scenes.Garage;

namespace Fareway.Scenes;

/// <summary>The five taxis' records, the first block of the garage's cars.</summary>
public static class TaxiRecords
{
    public const int Count = CarCatalog.PerCategory;

    /// <summary>The scene object name, which is also the save file's name.</summary>
    public static string NameOf(int k) => CarCatalog.NameOf(k);

    public static void Fill(Cars record, int k) => CarCatalog.Fill(record, k);

    /// <summary>Record holders with no body for all fifteen cars, for a scene that only needs the records.</summary>
    public static void BuildHolders(Transform? parent)
    {
        for (int k = 0; k < CarCatalog.Count; k++) CarCatalog.Fill(new GameObject(CarCatalog.NameOf(k), parent).AddComponent<Cars>(), k);
    }
}
