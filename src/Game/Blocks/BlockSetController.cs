/*
 * Hands each block below this object one randomly drawn palette colour and the shared settings,
 * once, on the first frame.
 */
using Stackfire.Engine.Content;

/// <summary>A stack of blocks: on its first frame gives every block below it the set's colours, mass and reduction settings.</summary>
public class BlockSetController : Component
{
    internal BlockController[] Blocks = [];
    [Authored] internal Color BlockCollectedColor = new(0.5f, 0.5f, 0.5f, 1f);
    [Authored] internal Color[] BlockColors = [];
    [Authored] internal float AnimationTime = 0.1f;
    [Authored] internal float BlockMass = 1f;
    [Authored] internal float MassReduction = 0.1f;
    [Authored] internal float MinMass = 0.5f;
    [Authored] internal float VelocityThreshold = 0.25f;
    [Authored] internal bool ReduceBlockMassOnHit;
    [Authored] internal int MaxMassReductionStack = 5;

    protected override void OnFirstFrame()
    {
        Blocks = [.. SceneObject.GetComponentsInChildren<BlockController>()];
        // A stack without blocks may have an empty palette; with blocks, the draw below would have
        // no valid index.
        if (Blocks.Length > 0 && BlockColors.Length == 0)
            throw ContentException.At(this, nameof(BlockColors), BlockSetContentRule.EmptyPalette);
        foreach (var block in Blocks)
        {
            // The upper bound is exclusive: three colours give index 0, 1 or 2. Each block draws
            // separately, so neighbours can share a colour.
            var index = GameRandom.Shared.Range(0, BlockColors.Length);
            block.InitializeBlock(BlockColors[index], BlockCollectedColor, AnimationTime, BlockMass, ReduceBlockMassOnHit,
                MassReduction, MinMass, VelocityThreshold, MaxMassReductionStack);
        }
    }
}
