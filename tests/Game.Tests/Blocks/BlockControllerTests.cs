/*
 * Tests how a block reacts to shots, landings and its neighbours, with real physics in a loaded
 * game world. A test builds a set of blocks, runs the world briefly so that settings and contacts
 * are in place, then shoots, drops or moves a block and runs on before checking. The first hit
 * collects a block; a later hit can lower its mass and, through the blocksAbove lists that
 * contacts keep up to date, the mass of the blocks stacked on it. Results are read from the blocks
 * themselves and from the runner, the platform's vibrations and the audio sources.
 */
using System.Numerics;
using Stackfire.Engine.Audio;
using Stackfire.Engine.Math;
using Stackfire.Engine.Rendering;
using Stackfire.Engine.Scenes;

namespace Stackfire.Game.Tests.Blocks;

public sealed class BlockControllerTests : IDisposable
{
    /// <summary>
    /// Differs clearly from the white flash, so the flash can be told from the starting colour.
    /// </summary>
    private static readonly Color s_blue = new(0f, 0f, 1f, 1f);

    private readonly GameWorld _world = new(phone: true);

    public BlockControllerTests() => _world.Load();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Blocks are half a unit wide, so a point 0.9 from the centre along negative z lies 0.65 clear
    /// of the near face.
    /// </summary>
    private static Vector3 InFrontOf(BlockController block) => block.Transform.Position - new Vector3(0f, 0f, 0.9f);

    private float Mass(BlockController block) => block.blockRigidbody.Mass;

    [Fact]
    public void FreshBlock_HitOnce_VibratesOnce_FlashesWhite_FadesToTheCollectedColour_AndCountsOne()
    {
        // Counted where it lies, as soon as its colours are done (the game scene has the blocks fly in).
        _world.Runner.PickBlocks = false;
        // Mass reduction is switched on here so that the unchanged mass at the end proves
        // something: the collecting hit itself takes nothing off.
        var set = BlockStacks.Column(1, s =>
        {
            s.BlockColors = [s_blue];
            s.ReduceBlockMassOnHit = true;
        });
        _world.Runtime.StepFrames(2);
        var block = set.Blocks.Single();
        var before = _world.Runner.BlocksCollected;
        var mass = Mass(block);
        Assert.Equal(s_blue, block.blockMaterial.GetColor(Material.BaseColor));

        var shot = BlockStacks.Shoot(_world, InFrontOf(block));
        // The white flash is short, so the colour is recorded after every frame; a look at the end
        // would find just the final colour.
        var colours = new List<Color>();
        for (var frame = 0; frame < 90; frame++)
        {
            _world.Runtime.Step();
            colours.Add(block.blockMaterial.GetColor(Material.BaseColor));
        }

        Assert.True(shot.hit);
        Assert.True(block.IsCollected);
        Assert.Equal([50], _world.Platform.Vibrations);
        Assert.Contains(colours, c => Near(c, Color.White));
        // The first white frame splits the record: the collected colour must not show before it,
        // which fixes the order as blue, white, collected.
        var whiteAt = colours.FindIndex(c => Near(c, Color.White));
        Assert.DoesNotContain(colours.Take(whiteAt), c => Near(c, BlockStacks.Collected));
        Assert.True(Near(colours[^1], BlockStacks.Collected), $"ended at {colours[^1]}");
        Assert.Equal(before + 1, _world.Runner.BlocksCollected);
        Assert.Equal(mass, Mass(block));
    }

    /// <summary>
    /// Compares each channel within 0.001, since a tweened colour need not land on the exact float.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;

    [Fact]
    public void PickBlocks_CollectedBlock_FliesIntoTheRunnerASecondAfterItsColours_ThenCountsOnceAndIsGone()
    {
        _world.Runner.PickBlocks = true;
        var set = BlockStacks.Column(1);
        _world.Runtime.StepFrames(2);
        var block = set.Blocks[0];
        var before = _world.Runner.BlocksCollected;
        BlockStacks.Shoot(_world, InFrontOf(block));
        // Steps to the very frame of collection, so the times below count from there and not from
        // the shot.
        while (!block.IsCollected)
            _world.Runtime.Step();

        // Two colour tweens of 0.1 s, the 1 s wait, then a flight of 0.25 s.
        _world.Seconds(1.3);
        // The flight runs from 1.2 s to 1.45 s, so at 1.3 s the block is on its way: already a
        // child of the runner, kinematic and without collider, but not yet counted.
        Assert.Equal(before, _world.Runner.BlocksCollected);
        Assert.True(block.SceneObject.IsLive());
        Assert.Same(_world.Runner.Transform, block.Transform.Parent);
        Assert.True(block.blockRigidbody.IsKinematic);
        Assert.False(block.blockCollider!.Enabled);

        // Now at 1.5 s, just past the end of the flight. The further second below shows that the
        // count does not go up again.
        _world.Seconds(0.2);
        Assert.Equal(before + 1, _world.Runner.BlocksCollected);
        Assert.False(block.SceneObject.IsLive());
        _world.Seconds(1);
        Assert.Equal(before + 1, _world.Runner.BlocksCollected);
    }

    [Fact]
    public void SpentProjectile_IsIgnored_NoCollectionNoVibration()
    {
        var set = BlockStacks.Column(1);
        _world.Runtime.StepFrames(2);
        var shot = BlockStacks.Shoot(_world, InFrontOf(set.Blocks[0]));
        // Marked as spent before any frame runs, so the block's first contact with it already sees
        // a used projectile.
        shot.hit = true;

        _world.Runtime.RunFor(1);

        Assert.False(set.Blocks[0].IsCollected);
        Assert.Empty(_world.Platform.Vibrations);
    }

    /// <summary>
    /// Level n above the hit block loses 2^n times the reduction, up to and including level
    /// stackLimit. With limit 2 and a reduction of 0.5 the losses are 0.5, 1 and 2, and the fourth
    /// block keeps its mass.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 1f, 2f, 4f, 8f, 16f, 32f, 0f })]
    [InlineData(2, new[] { 1f, 2f, 4f, 0f, 0f, 0f, 0f })]
    [InlineData(0, new[] { 1f, 0f, 0f, 0f, 0f, 0f, 0f })]
    public void SecondHit_WithReduction_LowersTheHitBlockByItsReduction_AndEachLevelAboveByTwiceTheOneBelow(int stackLimit, float[] multiples)
    {
        const float reduction = 0.5f;
        var set = BlockStacks.Column(multiples.Length, s =>
        {
            s.BlockMass = 100f;
            s.ReduceBlockMassOnHit = true;
            s.MassReduction = reduction;
            s.MaxMassReductionStack = stackLimit;
        }, b => b.Mass = 100f);
        // The blocks need time to settle, because the reduction climbs through blocksAbove and
        // those lists are filled by contacts. The loop below makes sure the chain is unbroken
        // before a shot depends on it.
        _world.Runtime.RunFor(0.5);
        var bottom = set.Blocks[0];
        for (var i = 0; i + 1 < set.Blocks.Length; i++)
            Assert.Equal([set.Blocks[i + 1]], set.Blocks[i].blocksAbove);

        BlockStacks.Shoot(_world, InFrontOf(bottom));
        _world.Runtime.RunFor(0.5);
        Assert.True(bottom.IsCollected);
        Assert.All(set.Blocks, b => Assert.Equal(100f, Mass(b)));

        BlockStacks.Shoot(_world, InFrontOf(bottom));
        _world.Runtime.RunFor(0.5);

        // Exact comparison works because the losses are powers of two, at most 16 from 100, which
        // floats hold without rounding.
        var lost = set.Blocks.Select(b => 100f - Mass(b)).ToArray();
        Assert.Equal(multiples.Select(m => m * reduction), lost);
    }

    [Fact]
    public void SecondHit_WithoutReduction_ChangesNothing_AndTheFloorIsTheBlocksOwnMass()
    {
        // The set's 0.3 and 0.2 differ from what the blocks must end up with: with reduction off
        // they get a reduction of 0 and their own mass, 1.5, as the floor.
        var set = BlockStacks.Column(3, s =>
        {
            s.ReduceBlockMassOnHit = false;
            s.MassReduction = 0.3f;
            s.MinMass = 0.2f;
        }, b => b.Mass = 1.5f);
        _world.Runtime.RunFor(0.5);
        var bottom = set.Blocks[0];
        var masses = set.Blocks.Select(Mass).ToArray();

        BlockStacks.Shoot(_world, InFrontOf(bottom));
        _world.Runtime.RunFor(0.5);
        BlockStacks.Shoot(_world, InFrontOf(bottom));
        _world.Runtime.RunFor(0.5);

        Assert.True(bottom.IsCollected);
        Assert.Equal(masses, set.Blocks.Select(Mass));
        Assert.All(set.Blocks, b =>
        {
            Assert.Equal(0f, b.MassReduction);
            Assert.Equal(1.5f, b.MinMass);
        });
    }

    [Fact]
    public void ReduceMass_SkipsBlocksAboveThatWereDestroyed_WithoutTouchingThem()
    {
        var set = BlockStacks.Column(3, s =>
        {
            s.BlockMass = 10f;
            s.ReduceBlockMassOnHit = true;
            s.MassReduction = 1f;
        }, b => b.Mass = 10f);
        _world.Runtime.RunFor(0.5);
        var (bottom, middle, top) = (set.Blocks[0], set.Blocks[1], set.Blocks[2]);
        Assert.Equal([middle], bottom.blocksAbove);

        // Gone (flown into the runner) while still listed: no contact end has removed it yet.
        middle.SceneObject.Destroy();
        // Called directly, since a shot would need frames to arrive and the contact end could
        // clean the list meanwhile. The bottom block loses its own reduction, 10 to 9; the top one
        // is reachable just through the destroyed middle block, so it stays at 10.
        bottom.ReduceMass(0f, 0);

        Assert.Equal(9f, Mass(bottom));
        Assert.Equal(10f, middle.blockRigidbody.Mass);
        Assert.Equal(10f, Mass(top));
        _world.Runtime.Step();
        Assert.Empty(_world.Log.Texts(Engine.Logging.LogLevel.Error));
    }

    /// <summary>
    /// The tag decides whether landing collects, and the name whether the collider also goes off:
    /// "Floor" tagged Ground collects but keeps its collider, while "Ground" without the tag does
    /// nothing. The last two rows use the right tag but release the block too early, before it is
    /// ready.
    /// </summary>
    [Theory]
    [InlineData("Ground", "Ground Slab", 2.5, true, true)]
    [InlineData("Ground", "Floor", 2.5, true, false)]
    [InlineData("Untagged", "Ground", 2.5, false, false)]
    [InlineData("Ground", "Ground Slab", 0.5, false, false)]
    [InlineData("Ground", "Floor", 1.5, false, false)]
    public void Landing_CollectsOnlyOnGroundWhenReady_AndDisablesTheColliderOnlyWhenAlsoNamedGround(
        string tag, string name, double releaseAt, bool collected, bool colliderOff)
    {
        BlockStacks.Slab(name, tag, Vector3.Zero, top: 0.5f);
        var shelf = BlockStacks.Slab("Shelf", "Untagged", Vector3.Zero, top: 1.5f);
        // The block's centre at 1.75 puts its underside on the shelf top at 1.5, one unit above
        // the slab. The shelf is untagged, so waiting on it collects nothing.
        var set = BlockStacks.Set(new Vector3(0f, 1.75f, 0f), [Vector3.Zero]);
        var block = set.SceneObject.GetComponentInChildren<BlockController>()!;

        _world.Runtime.RunFor(releaseAt);
        Assert.False(block.IsCollected);
        shelf.Destroy();
        _world.Runtime.RunFor(1.5);

        Assert.Equal(collected, block.IsCollected);
        Assert.Equal(!colliderOff, block.blockCollider!.Enabled);
        // Being collected by landing does not vibrate, unlike being collected by a shot.
        Assert.Empty(_world.Platform.Vibrations);
    }

    [Fact]
    public void AboveDetection_RecordsABlockRestingOnTopOnce_HoweverOftenItsContactBegins_AndNeitherOfTwoSideBySide()
    {
        // The first two blocks touch side by side and the third stands on the left one.
        var set = BlockStacks.Set(Vector3.Zero, [new(0f, 0.25f, 0f), new(0.5f, 0.25f, 0f), new(0f, 0.75f, 0f)]);
        var blocks = set.SceneObject.GetComponentsInChildren<BlockController>();
        var (left, right, top) = (blocks[0], blocks[1], blocks[2]);
        // The probes prove that the neighbours really touched, so an empty list on the right block
        // cannot come from a missing contact.
        var leftProbe = left.SceneObject.AddComponent<ContactProbe>();
        var rightProbe = right.SceneObject.AddComponent<ContactProbe>();
        _world.Runtime.RunFor(0.5);

        // Lifted a little and settling back: its contact ends and begins again each time.
        for (var i = 0; i < 3; i++)
        {
            top.Transform.Position += new Vector3(0f, 0.1f, 0f);
            // Cleared so that the block drops back from rest and its contact with the left block
            // begins anew.
            top.blockRigidbody.Velocity = Vector3.Zero;
            _world.Runtime.RunFor(0.5);
        }

        Assert.Contains(leftProbe.Begins, b => b.other == right.SceneObject);
        Assert.Contains(rightProbe.Begins, b => b.other == left.SceneObject);
        // One begin from the first settling and one from each of the three lifts make at least
        // four, yet the block must be listed once.
        Assert.True(leftProbe.Begins.Count(b => b.other == top.SceneObject) >= 4, "the top block's contact should begin again after each lift");
        Assert.Equal([top], left.blocksAbove);
        Assert.Empty(right.blocksAbove);
        Assert.Empty(top.blocksAbove);
    }

    [Fact]
    public void ContactEnd_RemovesTheBlockFromAbove()
    {
        var set = BlockStacks.Column(2);
        _world.Runtime.RunFor(0.5);
        Assert.Single(set.Blocks[0].blocksAbove);

        set.Blocks[1].Transform.Position += new Vector3(0f, 3f, 0f);
        // Three frames are enough for the contact end to be reported and far too few for the block
        // to fall back three units.
        _world.Runtime.StepFrames(3);

        Assert.Empty(set.Blocks[0].blocksAbove);
    }

    /// <summary>
    /// At speed 40 the volume reaches its cap of 0.25; at 1.5 it has to stay audible but below the
    /// cap. Speed 0 leaves just the drop of 0.01 onto the ground, which must make no sound.
    /// </summary>
    public static TheoryData<string, float, float, float> Sounds => new()
    {
        // surface touched, speed given, lowest and highest volume expected (0 and 0: silence)
        { "ground", 0f, 0f, 0f },
        { "ground", 40f, 0.249f, 0.25f },
        { "ground", 1.5f, 0.01f, 0.2f },
        { "block", 0f, 0f, 0f },
        { "block", 40f, 0.249f, 0.25f },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void ContactSound_IsSilentAtRest_AndNeverLouderThanAQuarter(string surface, float speed, float lowest, float highest)
    {
        var clip = AudioClip.Silent("block hit", 0.5f);
        // With the manager at the blocks and so wide a range, distance hardly changes the volume:
        // 10 units away costs a factor of 0.00001. The lower bound of 0.249 leaves room for that.
        AudioManager.instance!.AudioRange = 1e6f;
        AudioManager.instance.Transform.Position = BlockStacks.Spot;
        // The moving block starts just above the ground; on "block" a resting block stands in its way.
        var centres = surface == "block" ? new Vector3[] { new(0f, 0.26f, 0f), new(0f, 0.25f, 0.8f) } : [new(0f, 0.26f, 0f)];
        var set = BlockStacks.Set(Vector3.Zero, centres, s => s.VelocityThreshold = 0.25f, b => b.BlockHitSFX = clip);
        _world.Runtime.Step();
        var mover = set.Blocks[0];
        mover.blockRigidbody.Velocity = new Vector3(0f, 0f, speed);
        if (surface == "block")
            set.Blocks[1].blockRigidbody.Mass = 50f;

        var volumes = new List<float>();
        for (var frame = 0; frame < 40; frame++)
        {
            _world.Runtime.Step();
            // Filtering by this test's own clip keeps other sounds of the scene out of the record.
            volumes.AddRange(AudioManager.instance.sources.Where(s => s.IsPlaying && s.Clip == clip).Select(s => s.Volume));
        }

        // Silence means that no source ever played the clip, which is stricter than finding it
        // played at volume 0.
        if (highest == 0f)
        {
            Assert.Empty(volumes);
            return;
        }
        Assert.NotEmpty(volumes);
        Assert.InRange(volumes.Max(), lowest, highest);
        Assert.All(volumes, v => Assert.InRange(v, 0f, 0.25f));
    }
}
