/*
 * Supplies the component, records and settings asset that content tests fill from JSON. BindProbe
 * holds the field kinds to bind, and its hooks append to Calls, so a test can read back both the
 * bound values and the order in which the hooks ran. Fields such as Count and Speed start at
 * non-zero values, which lets a test tell a field the content left out from one it set to zero.
 */
using System.Numerics;
using Stackfire.Engine.Content;
using Stackfire.Engine.Math;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.UI;

namespace Stackfire.Engine.Tests.Content;

public enum ProbeMode
{
    Single = 0,
    Additive = 1,
}

public sealed class ProbeRecord
{
    public string Label = "default label";
    public int Count = 7;
}

public sealed record ProbePair(string Key, float Weight);

public sealed class ProbeSettings : SettingsAsset
{
    public float Speed = 2.5f;
    public List<string> Names = ["a", "b"];
    public ProbeSettings? Next;
}

/// <summary>A component with one field of each kind the binder reads.</summary>
public sealed class BindProbe : Component
{
    public int Count = 3;
    public float Speed = 1.5f;
    public string Label = "unset";
    public bool Flag;
    public ProbeMode Mode = ProbeMode.Additive;
    public Vector3 Offset = new(1, 2, 3);
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public int[] Steps = [1, 2];
    public List<Vector3> Points = [];
    public ProbeRecord Record = new();
    public ProbePair? Pair;
    public Dictionary<string, int> Scores = [];
    public SceneObject? Target;
    public Transform? TargetTransform;
    public BindProbe? Peer;
    public ObjectTemplate? Spawn;
    public ProbeSettings? Settings;
    public List<ClickBinding> OnClick = [];

    [TemplatePath]
    public string[] Levels = [];

    [TemplatePath]
    public string Level = "";

    /// <summary>
    /// Private, but marked as authored; Hidden exposes it so a test can see what binding did to it.
    /// </summary>
    [Authored]
    private float _hidden = 9f;

    /// <summary>
    /// Private without the attribute; a test can check through NotAuthored whether it still holds
    /// 4.
    /// </summary>
    private float _notAuthored = 4f;

    public float Hidden => _hidden;

    public float NotAuthored => _notAuthored;

    public int Property { get; set; } = 11;

    /// <summary>Fields as seen when the creation call ran (they must be bound by then).</summary>
    public string? LabelAtCreate;

    public List<string> Calls { get; } = [];

    protected internal override void OnCreate()
    {
        // Copied here because Label can change later; a value bound only after creation would
        // leave "unset" in this copy.
        LabelAtCreate = Label;
        Calls.Add("create");
    }

    protected internal override void OnEnable() => Calls.Add("enable");

    protected internal override void OnDisable() => Calls.Add("disable");

    protected internal override void OnFirstFrame() => Calls.Add("first");

    protected internal override void OnDestroyed() => Calls.Add("destroyed");

    public void Press() => Calls.Add("press");

    /// <summary>
    /// The amount becomes part of the entry, so PressWith(3) adds "press 3" and stays distinct from
    /// Press.
    /// </summary>
    public void PressWith(int amount) => Calls.Add("press " + amount);

}
