using System.Numerics;
using Stackfire.Engine.Physics;
using Stackfire.Engine.Scenes;
using Stackfire.Engine.Time;
using Stackfire.Engine.Tracing;
using static Stackfire.Engine.Tests.Physics.PhysicsScene;

namespace Stackfire.Engine.Tests.Physics;

/// <summary>
/// Entry point of this test assembly when it is started as a program of its own
/// (<c>dotnet Stackfire.Engine.Tests.dll physics-trace FILE [single|workers|measured]</c>, the world's
/// <see cref="PhysicsWorld.Threading"/>, single by default): projectiles topple a stack of blocks, each block
/// counting the contact calls it receives in the order they come, and the state of every frame goes to a trace.
/// Two processes run it to show that a second process steps the same simulation (System.HashCode, which orders
/// Jitter's pair table, is seeded afresh in every process, so one process cannot show it).
/// </summary>
public static class PhysicsTraceChild
{
    public const string Command = "physics-trace";

    public const int Frames = 240;

    public static int Main(string[] args)
    {
        var threading = PhysicsThreading.Single;
        if (args.Length is < 2 or > 3 || args[0] != Command || (args.Length == 3 && !Enum.TryParse(args[2], ignoreCase: true, out threading)))
        {
            Console.Error.WriteLine($"usage: {Command} TRACE_FILE [single|workers|measured]");
            return 2;
        }
        using var runtime = new Runtime(new TestClock());
        runtime.PhysicsWorld.Threading = threading;
        runtime.Random.Reseed(7);
        var order = new CallOrder();
        runtime.State.AddSource(order);
        Ground();
        var blocks = Stack(4);
        for (var i = 0; i < blocks.Count; i++)
            blocks[i].SceneObject.AddComponent<OrderProbe>().Init(order, i);
        using var trace = new StateTraceWriter(args[1]);
        for (var frame = 0; frame < Frames; frame++)
        {
            if (frame % 20 == 0)
            {
                var x = (frame / 20 % 5 - 2) * 0.3f;
                Projectile(new Vector3(x, 0.4f + frame / 20 % 3 * 0.5f, -6f), new Vector3(0, 0, 30f));
            }
            runtime.Step();
            trace.AfterFrame(runtime);
        }
        return 0;
    }

    /// <summary>The contact calls of all blocks, in the order they were delivered, as one running hash.</summary>
    private sealed class CallOrder : IStateHashSource
    {
        public StateHasher Calls = new();

        public void AddState(ref StateHasher hasher) => hasher.Add(Calls.Value);
    }

    private sealed class OrderProbe : Component
    {
        private CallOrder _order = null!;
        private int _index;

        public void Init(CallOrder order, int index)
        {
            _order = order;
            _index = index;
        }

        protected internal override void OnContactBegin(in Contact contact) => Note(1, contact);

        protected internal override void OnContactStay(in Contact contact) => Note(2, contact);

        protected internal override void OnContactEnd(in Contact contact) => Note(3, contact);

        private void Note(int call, in Contact contact)
        {
            _order.Calls.Add(call);
            _order.Calls.Add(_index);
            foreach (var c in contact.OtherObject.Name)
                _order.Calls.Add(c);
            _order.Calls.Add(contact.OtherObject.Transform.Position);
        }
    }
}
