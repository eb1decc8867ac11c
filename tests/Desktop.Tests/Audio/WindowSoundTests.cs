using System.Globalization;
using Stackfire.Desktop.Tests.Hosting;
using Stackfire.Tests.Shared;
using Xunit.Abstractions;

namespace Stackfire.Desktop.Tests.Audio;

/// <summary>
/// What the game plays, heard: the window under a private Xvfb plays into a private PulseAudio server's null
/// sink, and parec records the sink. One autoplayed level: while the runner fires, the recording is loud; the
/// player opens the settings (a click), turns the sound off (a click on the switch) and closes them (Esc), and
/// from then on the recording is silent while the level plays on to its end.
/// </summary>
public sealed class WindowSoundTests : IClassFixture<XvfbServer>, IClassFixture<PulseAudioServer>, IDisposable
{
    private readonly XvfbServer _x;
    private readonly PulseAudioServer _pulse;
    private readonly ITestOutputHelper _output;
    private readonly string _dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "stackfire-sound-" + Guid.NewGuid().ToString("N"))).FullName;

    public WindowSoundTests(XvfbServer x, PulseAudioServer pulse, ITestOutputHelper output)
    {
        _x = x;
        _pulse = pulse;
        _output = output;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void AutoplayedLevel_IsHeardWhileItFires_AndSilentOnceTheSoundSwitchIsOff()
    {
        Skip.If(_x.Display is null, _x.Problem);
        Skip.If(_pulse.Problem is not null, _pulse.Problem);
        var missing = XTools.Missing();
        Skip.If(missing is not null, missing);
        var tools = new XTools(_x.Display!);
        var (settingsX, settingsY) = GameLayout.Centre("HUD/SettingsButton");
        var (switchX, switchY) = GameLayout.Centre("SettingsUI/Panel/SoundSwitch");
        var data = Path.Combine(_dir, "data");
        var env = new Dictionary<string, string?>(_pulse.Environment)
        {
            ["DISPLAY"] = _x.Display,
            ["WAYLAND_DISPLAY"] = null,
            ["LIBGL_ALWAYS_SOFTWARE"] = "1",
            ["STACKFIRE_DATA_DIR"] = null,
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "config"),
        };

        double levelStarted, settingsOpened, soundOff, ended, stopped;
        using (var recording = _pulse.Record(Path.Combine(_dir, "sink.raw")))
        {
            using var game = new RunningGame(Path.Combine(AppContext.BaseDirectory, "Stackfire.dll"), _dir, Path.Combine(_dir, "game.log"), env,
                "--autoplay", "--quit-after-levels", "1", "--seed", "7", "--data-dir", data);
            Assert.True(game.WaitForLog("Sending event GameStarted", TimeSpan.FromSeconds(90)), game.Log() + game.Output);
            levelStarted = recording.Now;
            var window = tools.WaitForWindow("Stackfire", TimeSpan.FromSeconds(30));
            Assert.True(window is not null, "no Stackfire window");
            Assert.DoesNotContain("No audio device", game.Log(), StringComparison.Ordinal);

            // The pilot buys, starts the run and fires; once a few of its sounds are heard, the player turns the sound off.
            var heard = 0;
            for (var i = 0; i < 240 && heard < 8 && !game.HasExited; i++)
            {
                Thread.Sleep(250);
                heard = SinkRecording.Load(recording.File).Between(levelStarted, double.MaxValue).Clips().Count;
            }
            Assert.True(heard >= 8, $"only {heard} sounds heard in the level:\n{game.Log()}");
            Thread.Sleep(1500);
            settingsOpened = recording.Now;
            tools.Click(window, settingsX, settingsY);
            Thread.Sleep(800);
            tools.Click(window, switchX, switchY);
            soundOff = recording.Now;
            Thread.Sleep(500);
            tools.Key(window, "Escape");

            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
            ended = recording.Now;
            Assert.Contains("Window run ended (1 level(s) completed)", game.Log(), StringComparison.Ordinal);
            recording.Stop();
            stopped = recording.StoppedAt!.Value;
        }
        Assert.Equal("false", File.ReadAllText(Path.Combine(data, "game_sound_on")).TrimStart('\uFEFF'));

        var sound = SinkRecording.Load(Path.Combine(_dir, "sink.raw"));
        // parec's first sample comes a moment after it starts (it connects, then the sink streams): the recording is
        // shorter than the time it ran by that much, and the test's times move back by it.
        var lag = Math.Max(0, stopped - sound.Seconds);
        var firing = sound.Between(levelStarted + 1 - lag, settingsOpened - lag);
        var silenced = sound.Between(soundOff + 0.5 - lag, ended - 0.5 - lag);
        var clips = firing.Clips();
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recorded {sound.Seconds:0.0} s ({lag:0.00} s after parec started); level from {levelStarted:0.0} s, settings at {settingsOpened:0.0} s, sound off at {soundOff:0.0} s, end at {ended:0.0} s"));
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"while firing: {clips.Count} clips, loudest {clips.Max():0.0} dBFS, quietest {clips.Min():0.0} dBFS, peak {firing.PeakDbfs:0.0} dBFS"));
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"after the switch: {silenced.Seconds:0.0} s, peak {silenced.PeakDbfs:0.0} dBFS"));

        Assert.True(firing.PeakDbfs > -40, $"the level is not heard while it fires (peak {firing.PeakDbfs:0.0} dBFS)");
        Assert.True(clips.Count >= 4, $"only {clips.Count} sounds while the runner fired");
        Assert.True(silenced.Seconds > 4, $"only {silenced.Seconds:0.0} s of the level after the switch");
        Assert.True(silenced.PeakDbfs < -80, $"sound after the switch was turned off (peak {silenced.PeakDbfs:0.0} dBFS)");
    }
}
