namespace Stackfire.Engine.Scenes;

/// <summary>Hears of moves of a transform's world pose: its own changes and those of its parents (see <see cref="Transform.AddWatcher"/>).</summary>
internal interface ITransformWatcher
{
    void TransformMoved();
}
