using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The car record component on every car model; the scene's values are the factory values.</summary>
public partial class Cars : Component
{
    public string carName = "";
    public int carPrice;
    public float maxSpeed;
    public string transmissionType = "";
    public float brake;
    public int RPM;
    public int totalGear;
    public float fuelConsumption;
    public string category = "";
    public bool locked;
    public bool upgraded;
    public int upgradePrice;

    /// <summary>Overwrites this record from the named car's file; a missing or unreadable file keeps the configured values.</summary>
    public void LoadData(string carName)
    {
        var info = SaveCarInfo.LoadInfo(carName);
        if (info == null) return;
        // A null string in the file keeps the configured text, so a name or label never turns null.
        this.carName = info.carName ?? this.carName;
        carPrice = info.carPrice;
        maxSpeed = info.maxSpeed;
        transmissionType = info.transmissionType ?? transmissionType;
        brake = info.brake;
        RPM = info.RPM;
        totalGear = info.totalGear;
        fuelConsumption = info.fuelConsumption;
        locked = info.locked;
        upgraded = info.upgraded;
        upgradePrice = info.upgradePrice;
    }

    public void SaveData() => SaveCarInfo.SaveInfo(this);

    /// <summary>Reads the named car's stored lock flag into this record; without a readable file the current flag stays.</summary>
    public bool GetLockStatus(string carName)
    {
        var info = SaveCarInfo.LoadInfo(carName);
        if (info != null) locked = info.locked;
        return locked;
    }

    /// <summary>Reads the named car's stored upgrade flag into this record; without a readable file the current flag stays.</summary>
    public bool GetUpgradeStatus(string carName)
    {
        var info = SaveCarInfo.LoadInfo(carName);
        if (info != null) upgraded = info.upgraded;
        return upgraded;
    }
}
