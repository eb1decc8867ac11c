/*
 * Checks how the options panel turns plain objects into groups of values and actions. Describe
 * reads the members of one container through their attributes, and Build does so for the
 * containers of a registry and sorts the result into categories. The nested Options class offers
 * members that should be listed, members that should be left out and members that throw. Its
 * declaration order, priorities and return values feed the expected lists, so moving a member
 * there can break a test.
 */
using Stackfire.Engine.DeveloperPanel;
using Stackfire.Engine.Logging;
using Stackfire.Engine.Time;

namespace Stackfire.Engine.Tests.DeveloperPanel;

public sealed class OptionsPanelModelTests
{
    private sealed class Options
    {
        /// <summary>
        /// Counts what the actions did: ActionA2 adds 1 and ActionB0 adds 10, so the total tells
        /// which of them ran. The private setter keeps it read-only for the panel.
        /// </summary>
        public int Presses { get; private set; }

        [Category("B")]
        [Sort(5)]
        public string Late => "late";

        /// <summary>
        /// Declared before ValueA2 with the same priority, so only the rule that values precede
        /// actions can put it last in A.
        /// </summary>
        [Category("A")]
        [Sort(2)]
        public void ActionA2() => Presses++;

        [Category("A")]
        [Sort(1)]
        [DisplayName("First of A")]
        public int ValueA1 => 7;

        [Category("B")]
        [Sort(0)]
        public void ActionB0() => Presses += 10;

        [Category("A")]
        [Sort(2)]
        public bool ValueA2 => true;

        /// <summary>
        /// The setter makes this entry writable, and the two attributes supply the step and the
        /// range that the entry carries.
        /// </summary>
        [Increment(0.5)]
        [NumberRange(0, 10)]
        public float Speed { get; set; } = 2.5f;

        /// <summary>
        /// Building an entry must not read the value, or this getter would throw before the panel
        /// could show anything.
        /// </summary>
        public string Broken => throw new InvalidOperationException("no value");

        public void Failing() => throw new InvalidOperationException("boom");

        /// <summary>
        /// Returns a value, so it does not count as an action; WithArgument drops out because it
        /// takes a parameter.
        /// </summary>
        public int NotAnAction() => 1;

        public void WithArgument(int value) => Presses = value;

        public static void StaticAction() { }

        public static int StaticValue => 3;
    }

    private static OptionsRegistry With(params object[] containers)
    {
        var registry = new OptionsRegistry();
        foreach (var c in containers)
            registry.AddContainer(c);
        return registry;
    }

    [Fact]
    public void Build_GroupsByCategory_OrdersBySortPriority_ValuesBeforeActions()
    {
        var model = OptionsPanelModel.Build(With(new Options()));

        // Default and B both start at priority 0; Default's first member (Presses) is declared first.
        Assert.Equal(["Default", "B", "A"], model.Select(c => c.Name));
        // None of these has a category or a priority, so they fall into Default at 0, with the
        // three values ahead of the action.
        Assert.Equal(["Presses", "Speed", "Broken", "Failing"], model[0].Entries.Select(e => e.MemberName));
        // Priority outranks kind: ActionB0 at 0 comes before Late at 5 although Late is a value.
        Assert.Equal(["ActionB0", "Late"], model[1].Entries.Select(e => e.MemberName));
        // ValueA1 leads with 1, and the tie at 2 goes to the value. The lowest priority in A is 1,
        // which also puts the group behind the two that start at 0.
        Assert.Equal(["ValueA1", "ValueA2", "ActionA2"], model[2].Entries.Select(e => e.MemberName));
    }

    [Fact]
    public void Describe_ListsPublicInstanceValuesAndParameterlessActionsOnly()
    {
        var names = OptionsPanelModel.Describe(new Options()).Select(e => e.MemberName).ToList();

        Assert.DoesNotContain("NotAnAction", names);
        Assert.DoesNotContain("WithArgument", names);
        Assert.DoesNotContain("StaticAction", names);
        Assert.DoesNotContain("StaticValue", names);
        // Methods inherited from object must not show up as entries; ToString and GetType stand
        // for them here.
        Assert.DoesNotContain("ToString", names);
        Assert.DoesNotContain("GetType", names);
        Assert.Contains("Presses", names);
    }

    [Fact]
    public void Entries_CarryKindTextAndHints()
    {
        var entries = OptionsPanelModel.Describe(new Options()).ToDictionary(e => e.MemberName);

        Assert.Equal(OptionKind.Value, entries["ValueA1"].Kind);
        Assert.Equal("7", entries["ValueA1"].ReadText());
        Assert.Equal("First of A", entries["ValueA1"].DisplayName);
        Assert.Equal("True", entries["ValueA2"].ReadText());
        Assert.Equal(OptionKind.Action, entries["ActionA2"].Kind);
        // There is no DisplayName on this action, so its label is the member name split into
        // words.
        Assert.Equal("Action A2", entries["ActionA2"].DisplayName);
        Assert.False(entries["ValueA1"].CanWrite);
        Assert.True(entries["Speed"].CanWrite);
        Assert.Equal(0.5, entries["Speed"].Increment);
        Assert.Equal((0.0, 10.0), entries["Speed"].Range);
        Assert.Equal("2.5", entries["Speed"].ReadText());
    }

    [Fact]
    public void Invoke_RunsTheActionOnItsContainer()
    {
        var options = new Options();
        var entries = OptionsPanelModel.Describe(options).ToDictionary(e => e.MemberName);

        Assert.True(entries["ActionA2"].Invoke());
        Assert.True(entries["ActionB0"].Invoke());

        // One press plus ten gives 11. The entry reads the same number afterwards, so it asks the
        // container each time and keeps no copy.
        Assert.Equal(11, options.Presses);
        Assert.Equal("11", entries["Presses"].ReadText());
    }

    [Fact]
    public void FailingMembers_AreReported_NotThrown()
    {
        var entries = OptionsPanelModel.Describe(new Options()).ToDictionary(e => e.MemberName);
        using var log = Log.Capture();

        Assert.Equal("error: no value", entries["Broken"].ReadText());
        // A failing action gives false and an error in the log, whereas invoking a value is a
        // mistake by the caller and throws, as the last assertion shows.
        Assert.False(entries["Failing"].Invoke());
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("Option 'Failing' of Options failed: System.InvalidOperationException: boom", StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => entries["ValueA1"].Invoke());
    }

    [Fact]
    public void Registry_AddsEachContainerOnce_AndTellsAboutChanges()
    {
        var registry = new OptionsRegistry();
        var changes = 0;
        registry.Changed += () => changes++;
        var options = new Options();

        registry.AddContainer(options);
        registry.AddContainer(options);
        Assert.Single(registry.Containers);
        Assert.True(registry.RemoveContainer(options));
        Assert.False(registry.RemoveContainer(options));

        // Four calls but two changes: the repeated add and the repeated removal alter nothing and
        // raise no event.
        Assert.Equal(2, changes);
        Assert.Empty(OptionsPanelModel.Build(registry));
    }

    [Fact]
    public void SameCategoryFromTwoContainers_IsOneGroup()
    {
        var model = OptionsPanelModel.Build(With(new Options(), new Options()));

        // Each container brings ValueA1 and ValueA2, so two containers give 4. Single would throw
        // if the category appeared as two groups.
        Assert.Equal(4, model.Single(c => c.Name == "A").Entries.Count(e => e.MemberName.StartsWith("ValueA", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A run of capitals stays together up to the one that starts the next word, so SendSDKEvent
    /// splits into Send, SDK and Event.
    /// </summary>
    [Theory]
    [InlineData("SendGameStartEvent", "Send Game Start Event")]
    [InlineData("VersionNumber", "Version Number")]
    [InlineData("RemoveAllSavedData", "Remove All Saved Data")]
    [InlineData("SendSDKEvent", "Send SDK Event")]
    [InlineData("x", "x")]
    public void SplitWords_SplitsAtCapitals(string name, string label) => Assert.Equal(label, OptionsPanelModel.SplitWords(name));

    [Fact]
    public void Runtime_HasOneRegistry()
    {
        using var runtime = new Runtime(new TestClock());

        // Reading the property twice must give one instance, or containers added through one read
        // would be missing from the next.
        Assert.Same(runtime.OptionsRegistry, runtime.OptionsRegistry);
    }
}
