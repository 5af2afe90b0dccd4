using Raylib_cs;
using Fareway.Engine;

namespace Fareway.Backend;

/// <summary>
/// Mapping lines (device id, name, button and axis map, platform) for pads common on Linux, handed to the window
/// at start so that a pad the built-in list misses still reads its sticks and buttons by their usual names.
/// </summary>
internal static class GamepadMappings
{
    private const string XInputLayout =
        "a:b0,b:b1,back:b6,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,dpup:h0.1,guide:b8,leftshoulder:b4,leftstick:b9," +
        "lefttrigger:a2,leftx:a0,lefty:a1,rightshoulder:b5,rightstick:b10,righttrigger:a5,rightx:a3,righty:a4,start:b7,x:b2,y:b3,";
    private const string PlayStationLayout =
        "a:b0,b:b1,back:b8,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,dpup:h0.1,guide:b10,leftshoulder:b4,leftstick:b11," +
        "lefttrigger:a2,leftx:a0,lefty:a1,rightshoulder:b5,rightstick:b12,righttrigger:a5,rightx:a3,righty:a4,start:b9,x:b3,y:b2,";

    public static readonly string[] Lines =
    [
        "030000005e0400008e02000010010000,Xbox 360 Controller," + XInputLayout + "platform:Linux,",
        "030000005e0400008e02000014010000,Xbox 360 Controller," + XInputLayout + "platform:Linux,",
        "030000005e040000d102000001010000,Xbox One Controller," + XInputLayout + "platform:Linux,",
        "030000005e040000ea02000001030000,Xbox One S Controller," + XInputLayout + "platform:Linux,",
        "030000005e040000120b000001050000,Xbox Series Controller," + XInputLayout + "platform:Linux,",
        "030000006d0400001dc2000014400000,F310 Gamepad (XInput)," + XInputLayout + "platform:Linux,",
        "030000006d0400001fc2000005030000,F710 Gamepad (XInput)," + XInputLayout + "platform:Linux,",
        "030000004c050000c405000011810000,PS4 Controller," + PlayStationLayout + "platform:Linux,",
        "030000004c050000cc09000011810000,PS4 Controller (v2)," + PlayStationLayout + "platform:Linux,",
        "050000004c050000cc09000000810000,PS4 Controller v2 (Bluetooth)," + PlayStationLayout + "platform:Linux,",
        "030000004c050000e60c000011810000,PS5 Controller," + PlayStationLayout + "platform:Linux,",
        "050000004c050000e60c000000810000,PS5 Controller (Bluetooth)," + PlayStationLayout + "platform:Linux,",
        "030000007e0500000920000011810000,Switch Pro Controller,a:b0,b:b1,back:b9,dpdown:h0.4,dpleft:h0.8,dpright:h0.2," +
            "dpup:h0.1,guide:b11,leftshoulder:b5,leftstick:b12,lefttrigger:b7,leftx:a0,lefty:a1,rightshoulder:b6,rightstick:b13," +
            "righttrigger:b8,rightx:a2,righty:a3,start:b10,x:b3,y:b2,platform:Linux,",
    ];

    /// <summary>Adds the lines; a window that refuses them keeps its built-in list, with a log line.</summary>
    public static void Load()
    {
        int added = Raylib.SetGamepadMappings(string.Join("\n", Lines));
        if (added <= 0) Log.Info("gamepad mappings: the window kept its built-in list only");
    }
}
