using System.Text;

namespace Fareway.Game.Tests.garage;

/// <summary>
/// A save file worked out by hand from the binary format's record layouts, for the car
/// "Taxi" (price 1000, 200 km/h, "Auto", brake 2000, 6000 rpm, 5 gears, 0.5 fuel, "Taxi", locked,
/// not upgraded, upgrade 500). All integers little-endian; strings are a length byte then UTF-8.
/// </summary>
internal static class CarSaveFixture
{
    public static byte[] Bytes(bool nullTransmission)
    {
        var b = new List<byte>();
        // Serialisation header: record 0x00, root id 1, header id -1, version 1.0.
        b.AddRange([0x00, 0x01, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0, 0, 0, 0x00, 0, 0, 0]);
        // Binary library: record 0x0C, library id 2, name of 67 (0x43) bytes.
        b.AddRange([0x0C, 0x02, 0, 0, 0, 0x43]);
        b.AddRange(Ascii("Fareway.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null"));
        // Class with members and types: record 0x05, object id 1, class name, 12 members.
        b.AddRange([0x05, 0x01, 0, 0, 0, 0x07]);
        b.AddRange(Ascii("CarInfo"));
        b.AddRange([0x0C, 0, 0, 0]);
        b.Add(0x07); b.AddRange(Ascii("carName"));
        b.Add(0x08); b.AddRange(Ascii("carPrice"));
        b.Add(0x08); b.AddRange(Ascii("maxSpeed"));
        b.Add(0x10); b.AddRange(Ascii("transmissionType"));
        b.Add(0x05); b.AddRange(Ascii("brake"));
        b.Add(0x03); b.AddRange(Ascii("RPM"));
        b.Add(0x09); b.AddRange(Ascii("totalGear"));
        b.Add(0x0F); b.AddRange(Ascii("fuelConsumption"));
        b.Add(0x0B); b.AddRange(Ascii("carCategory"));
        b.Add(0x06); b.AddRange(Ascii("locked"));
        b.Add(0x08); b.AddRange(Ascii("upgraded"));
        b.Add(0x0C); b.AddRange(Ascii("upgradePrice"));
        // Member types: 1 String, 0 Primitive.
        b.AddRange([0x01, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00]);
        // Primitive types of the primitives in order: Int32 8, Single 11, Single, Int32, Int32, Single, Boolean 1, Boolean, Int32.
        b.AddRange([0x08, 0x0B, 0x0B, 0x08, 0x08, 0x0B, 0x01, 0x01, 0x08]);
        // Library id of the class.
        b.AddRange([0x02, 0, 0, 0]);
        // carName: binary object string 0x06, id 3, "Taxi".
        b.AddRange([0x06, 0x03, 0, 0, 0, 0x04]); b.AddRange(Ascii("Taxi"));
        // carPrice 1000 = 0x3E8.
        b.AddRange([0xE8, 0x03, 0, 0]);
        // maxSpeed 200 = 1.5625 * 2^7: 0x43480000.
        b.AddRange([0, 0, 0x48, 0x43]);
        if (nullTransmission)
            b.Add(0x0A); // transmissionType: object null
        else
        {
            // transmissionType: binary object string, id 4, "Auto".
            b.AddRange([0x06, 0x04, 0, 0, 0, 0x04]); b.AddRange(Ascii("Auto"));
        }
        // brake 2000 = 1.953125 * 2^10: 0x44FA0000.
        b.AddRange([0, 0, 0xFA, 0x44]);
        // RPM 6000 = 0x1770.
        b.AddRange([0x70, 0x17, 0, 0]);
        // totalGear 5.
        b.AddRange([0x05, 0, 0, 0]);
        // fuelConsumption 0.5: 0x3F000000.
        b.AddRange([0, 0, 0, 0x3F]);
        // carCategory "Taxi" was written as object 3: member reference 0x09 to id 3.
        b.AddRange([0x09, 0x03, 0, 0, 0]);
        // locked true, upgraded false.
        b.AddRange([0x01, 0x00]);
        // upgradePrice 500 = 0x1F4.
        b.AddRange([0xF4, 0x01, 0, 0]);
        // Message end.
        b.Add(0x0B);
        return b.ToArray();
    }

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);
}
