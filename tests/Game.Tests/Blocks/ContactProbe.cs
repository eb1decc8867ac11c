using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Blocks;

/// <summary>Records the contacts that begin on its object, with the object's speed at that moment.</summary>
internal sealed class ContactProbe : Component
{
    public List<(SceneObject other, float speed)> Begins { get; } = [];

    protected override void OnContactBegin(in Contact contact) =>
        Begins.Add((contact.OtherObject, SceneObject.GetComponent<Rigidbody>()?.Speed ?? 0f));
}
