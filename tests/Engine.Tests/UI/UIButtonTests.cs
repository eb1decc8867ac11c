/*
 * Checks what a UIButton click runs: first its authored ClickBindings, which name a component and
 * method on a scene object, then the listeners added in code. Bindings made by Bind point at one
 * Screens component whose methods write to the shared _calls list, so each test reads that list to
 * see what ran and in which order. xUnit builds a new instance per test, so the runtime, button
 * and list start fresh each time.
 */
using System.Diagnostics.CodeAnalysis;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Tests.UI;

public sealed class UIButtonTests : IDisposable
{
    private readonly Runtime _runtime = new(new TestClock());
    private readonly List<string> _calls = [];
    private readonly Screens _screens;
    private readonly UIButton _button;

    /// <summary>
    /// Target of the bindings. Its methods differ in parameter type and visibility, so a recorded
    /// string shows both which method was found and what its argument became.
    /// </summary>
    private sealed class Screens : Component
    {
        public List<string> Calls = null!;

        public void LoadNextLevel() => Calls.Add("next");

        public void ToggleSetting(bool isVibration) => Calls.Add($"toggle {isVibration}");

        public void UpdatePlayerProperty(string id) => Calls.Add($"buy {id}");

        [SuppressMessage("Style", "IDE0051", Justification = "called by name only: a click binding reaches a private method")]
        private void SetLevel(int level) => Calls.Add($"level {level}");

        public void Fail() => throw new InvalidOperationException("broken");
    }

    public UIButtonTests()
    {
        // The scene objects are created here, after the field initialisers, so the Runtime already
        // exists by then.
        _screens = new SceneObject("UI").AddComponent<Screens>();
        // Calls stays null until this assignment, and the recording methods would throw without
        // it.
        _screens.Calls = _calls;
        _button = new SceneObject("Button").AddComponent<UIButton>();
    }

    public void Dispose() => _runtime.Dispose();

    private ClickBinding Bind(string method, object? argument = null, string component = "Screens") =>
        new() { Target = _screens.SceneObject, Component = component, Method = method, Argument = argument };

    /// <summary>
    /// The argument is converted to the parameter's type: the string "false" becomes a bool, the
    /// long 3 becomes an int, and null for an int parameter becomes 0.
    /// </summary>
    [Theory]
    [InlineData("LoadNextLevel", null, "next")]
    [InlineData("ToggleSetting", true, "toggle True")]
    [InlineData("ToggleSetting", "false", "toggle False")]
    [InlineData("UpdatePlayerProperty", "fire_rate", "buy fire_rate")]
    [InlineData("SetLevel", 3L, "level 3")]
    [InlineData("SetLevel", null, "level 0")]
    public void Click_Binding_CallsTheMethodWithItsArgument(string method, object? argument, string expected)
    {
        _button.Bindings.Add(Bind(method, argument));

        Assert.True(_button.Click());

        Assert.Equal([expected], _calls);
    }

    [Fact]
    public void Click_BindingsThenListenersInOrder_ListenerAddedDuringClickRunsNextTime()
    {
        _button.Bindings.Add(Bind("LoadNextLevel"));
        _button.AddListener(() => _calls.Add("first"));
        _button.AddListener(() =>
        {
            _calls.Add("second");
            // Adding while the click is still going through the listeners must neither break that
            // pass nor join it, so "late" is missing after the first click and present after the
            // second.
            _button.AddListener(() => _calls.Add("late"));
        });

        _button.Click();
        Assert.Equal(["next", "first", "second"], _calls);
        _button.Click();
        Assert.Contains("late", _calls);
    }

    [Fact]
    public void Click_NotInteractableOrInactive_DoesNothing()
    {
        _button.AddListener(() => _calls.Add("clicked"));

        _button.Interactable = false;
        Assert.False(_button.Click());
        // Switched back on so that the second refusal can only come from the inactive object.
        _button.Interactable = true;
        _button.SceneObject.SetActive(false);
        Assert.False(_button.Click());

        Assert.Empty(_calls);
    }

    [Fact]
    public void Click_FaultyOrUnresolvableBinding_LoggedAndTheRestStillRun()
    {
        using var log = Log.Capture();
        _button.Bindings.Add(Bind("Fail"));
        _button.Bindings.Add(Bind("NoSuchMethod"));
        // This binding uses the full type name where the others use the short one; both must
        // resolve. It comes after the two failing bindings to prove that they don't end the click.
        _button.Bindings.Add(Bind("LoadNextLevel", component: typeof(Screens).FullName!));
        _button.AddListener(() => _calls.Add("listener"));

        _button.Click();

        Assert.Equal(["next", "listener"], _calls);
        var errors = log.Texts(LogLevel.Error).ToList();
        // One error carries the message of the exception thrown by Fail, the other the name of the
        // method that could not be found.
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("broken", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("'NoSuchMethod'", StringComparison.Ordinal));
    }

    [Fact]
    public void TryResolve_MissingComponent_SaysWhichObjectLacksIt()
    {
        var binding = Bind("LoadNextLevel", component: "UIManager");

        Assert.False(binding.TryResolve(out var error));
        Assert.Contains("'UI' has no component 'UIManager'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void RemoveAllListeners_KeepsTheAuthoredBindings()
    {
        _button.Bindings.Add(Bind("LoadNextLevel"));
        _button.AddListener(() => _calls.Add("listener"));

        _button.RemoveAllListeners();
        _button.Click();

        Assert.Equal(["next"], _calls);
    }
}
