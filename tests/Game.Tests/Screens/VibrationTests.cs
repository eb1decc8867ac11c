/*
 * Checks which vibration request reaches the recording platform for each combination of phone,
 * setting and strength.
 */
namespace Stackfire.Game.Tests.Screens;

public sealed class VibrationTests
{
    public static TheoryData<bool, bool, bool, int[]> Cases => new()
    {
        { false, true, false, [] },
        { false, true, true, [] },
        { false, false, true, [] },
        { true, true, false, [50] },
        { true, true, true, [-1] },
        { true, false, false, [] },
        { true, false, true, [] },
    };

    // -1 stands for the platform's standard vibration, a number for a single vibration of that many milliseconds.
    [Theory]
    [MemberData(nameof(Cases))]
    public void VibrateNow_VibratesOnlyOnAPhoneWithTheSettingOn(bool phone, bool on, bool isBig, int[] expected)
    {
        using var world = new GameWorld(phone).Load();
        // A fresh world starts with vibration on, so one toggle turns it off.
        if (!on)
            world.Screens.ToggleSetting(true);
        // Drops whatever loading or toggling recorded, leaving just the requests made by
        // VibrateNow.
        world.Platform.Vibrations.Clear();

        world.Screens.VibrateNow(isBig);

        Assert.Equal(expected, world.Platform.Vibrations);
    }
}
