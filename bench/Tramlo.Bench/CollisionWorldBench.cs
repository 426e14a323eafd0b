using System.Numerics;
using BenchmarkDotNet.Attributes;
using KovrinPhysics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherIterations = nkast.Aether.Physics2D.Dynamics.SolverIterations;

/// <summary>
/// One collision step of the same scene in the 2D collision world and in Aether.Physics2D: 2,000
/// dynamic circles and boxes (half each, unrotated boxes) moving on fixed paths over 500 static boxes.
/// Both engines get the same positions each step. Aether runs its whole step with what it allows
/// turned off: no gravity, no sleeping, no continuous collision and no solver iterations; its contact
/// count includes pairs whose fattened boxes overlap without touching. The collision world finds its
/// dynamic pairs by sweep and prune (no filter or profiler is set here) and the statics through its
/// partition tree. The "Allocated" column of the collision world must read "-".
/// </summary>
[MemoryDiagnoser]
public class CollisionWorldBench
{
    public const int NUM_DYNAMIC = 2000;
    public const int NUM_STATIC = 500;
    private const float _cDt = 1f / 60f;

    private Vector2[] _base = null!;
    private float[] _phase = null!;
    private Owner[] _owners = null!;
    private CollisionWorld2d _world = null!;
    private AetherWorld _aether = null!;
    private AetherBody[] _bodies = null!;
    private AetherIterations _iterations;
    private float _time;

    /// <summary>Whether the dynamic colliders are small (tested only against statics and large ones) rather than large.</summary>
    [Params(false, true)]
    public bool SmallDynamics;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(1234);
        _base = new Vector2[NUM_DYNAMIC];
        _phase = new float[NUM_DYNAMIC];
        for (int i = 0; i < NUM_DYNAMIC; i++)
        {
            _base[i] = new Vector2((float)random.NextDouble() * 200f, (float)random.NextDouble() * 160f);
            _phase[i] = (float)(random.NextDouble() * Math.Tau);
        }

        _world = new CollisionWorld2d(12, 8, 20000);
        for (int i = 0; i < NUM_STATIC; i++)
        {
            var tile = new Owner(StaticPosition(i), true, false);
            tile.Collider.Initialise(ColliderShape.Box, Vector2.Zero, new Vector2(2f, 0.5f), false);
            _world.AddCollider(tile.Collider);
        }
        _owners = new Owner[NUM_DYNAMIC];
        for (int i = 0; i < NUM_DYNAMIC; i++)
        {
            var o = _owners[i] = new Owner(Position(i, 0f), false, SmallDynamics);
            o.Collider.Initialise(i % 2 == 0 ? ColliderShape.Sphere : ColliderShape.Box, Vector2.Zero, new Vector2(0.5f, 0.5f), false);
            _world.AddCollider(o.Collider);
        }
        _world.RefreshStaticCollisionTree();

        AetherSettings.ContinuousPhysics = false;
        AetherSettings.AllowSleep = false;
        _iterations = new AetherIterations { VelocityIterations = 0, PositionIterations = 0, TOIVelocityIterations = 0, TOIPositionIterations = 0 };
        _aether = new AetherWorld(AVector2.Zero);
        for (int i = 0; i < NUM_STATIC; i++)
        {
            Vector2 p = StaticPosition(i);
            _aether.CreateRectangle(4f, 1f, 1f, new AVector2(p.X, p.Y), 0f, AetherBodyType.Static);
        }
        _bodies = new AetherBody[NUM_DYNAMIC];
        for (int i = 0; i < NUM_DYNAMIC; i++)
        {
            Vector2 p = Position(i, 0f);
            _bodies[i] = i % 2 == 0
                ? _aether.CreateCircle(0.5f, 1f, new AVector2(p.X, p.Y), AetherBodyType.Dynamic)
                : _aether.CreateRectangle(1f, 1f, 1f, new AVector2(p.X, p.Y), 0f, AetherBodyType.Dynamic);
            _bodies[i].FixedRotation = true;
            _bodies[i].SleepingAllowed = false;
        }

        // Warm both up and report what each finds, for the reader of the run.
        for (int i = 0; i < 30; i++)
        {
            TramloStep();
            AetherStep();
        }
        Console.WriteLine($"// contacts: collision world {_world.Contacts.Count}, Aether {_aether.ContactCount} ({TouchingAetherContacts()} touching)");
    }

    private static Vector2 StaticPosition(int i) => new(4f + i % 25 * 8f, 2f + i / 25 * 8f);

    private Vector2 Position(int i, float t) => _base[i] + new Vector2(3f * MathF.Sin(0.7f * t + _phase[i]), 3f * MathF.Cos(0.5f * t + _phase[i]));

    private int TouchingAetherContacts()
    {
        int n = 0;
        foreach (var c in _aether.ContactList)
            if (c.IsTouching) n++;
        return n;
    }

    [Benchmark]
    public int TramloStep()
    {
        _time += _cDt;
        for (int i = 0; i < NUM_DYNAMIC; i++) _owners[i].MoveTo(Position(i, _time));
        _world.OnUpdate(_cDt);
        return _world.Contacts.Count;
    }

    [Benchmark]
    public int AetherStep()
    {
        _time += _cDt;
        for (int i = 0; i < NUM_DYNAMIC; i++)
        {
            Vector2 p = Position(i, _time);
            _bodies[i].SetTransform(new AVector2(p.X, p.Y), 0f);
            _bodies[i].LinearVelocity = AVector2.Zero;
        }
        _aether.Step(_cDt, ref _iterations);
        return _aether.ContactCount;
    }

    private sealed class Owner : Collider2d.IOwner
    {
        private Transform2d _transform;

        public Owner(Vector2 position, bool isStatic, bool isSmall)
        {
            _transform = new Transform2d(position, 0f);
            IsStatic = isStatic;
            IsSmall = isSmall;
            Collider = new Collider2d(this);
        }

        public Collider2d Collider { get; }
        public Transform2d Transform => _transform;
        public Vector2 Velocity => Vector2.Zero;
        public bool IsStatic { get; }
        public bool IsSmall { get; }
        public bool IsEnabled => true;
        public int Layer => 0;

        public void MoveTo(Vector2 position)
        {
            _transform.Position = position;
            Collider.OnOwnerPositionChanged(false);
        }

        public void OnAddRemove(CollisionWorld2d world, bool isAdd) { }
        public bool OnCollisionDetected(Collider2d otherCollider, Collision2d.Result result) => true;
        public void OnBeginContact(Collider2d otherCollider) { }
        public void OnEndContact(Collider2d otherCollider) { }
    }
}
