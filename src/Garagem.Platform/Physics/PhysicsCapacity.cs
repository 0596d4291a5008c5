using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Garagem.Platform.Physics;

/// <summary>
/// Room made up front in the physics library's collections, which otherwise grow (garbage mid-drive) each time more
/// contacts meet than ever before: a car in traffic brushing a kerb, a pile-up at a light. The library has no capacity
/// settings, so the world's pools are grown by a burst of contacts when the world is made, and each body's own sets
/// are sized by name when it is made; a missing name throws, so a library update that renames one fails the tests.
/// </summary>
internal static class PhysicsCapacity
{
    /// <summary>Contacts (and bodies touched) a moving body holds without growing.</summary>
    public const int MovingContacts = 64;

    /// <summary>Contacts a static collider's body holds without growing (a building with a queue of cars against it).</summary>
    public const int StaticContacts = 16;

    /// <summary>Bodies in one group of touching moving bodies.</summary>
    public const int IslandBodies = 64;

    /// <summary>Candidates a fast body's sweep collects in one step.</summary>
    public const int SweepHits = 64;

    /// <summary>Contacts in the whole world at once, and in each part of its table of them.</summary>
    public const int WorldContacts = 512;
    public const int ContactsPerPart = 64;

    // Fast bodies in the burst, each landing on its own spot: a contact, a sweep and a group each, more than a town's
    // worth of cars at once.
    private const int BurstBodies = 64;

    private const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly FieldInfo s_contacts = Field(typeof(RigidBody), "InternalContacts");
    private static readonly FieldInfo s_connections = Field(typeof(RigidBody), "InternalConnections");
    private static readonly FieldInfo s_islandBodies = Field(typeof(Island), "InternalBodies");
    private static readonly FieldInfo s_islandPool = Field(typeof(World), "islandPool");
    private static readonly FieldInfo s_arbiterPool = Field(typeof(World), "arbiterPool");
    private static readonly FieldInfo s_arbiters = Field(typeof(World), "arbiters");
    private static readonly FieldInfo s_sweeps = Field(typeof(World), "ccdQueries");
    private static readonly FieldInfo s_sweepHits = Field(
        typeof(World).GetNestedType("CcdQuery", Any) ?? throw new MissingMemberException(nameof(World), "CcdQuery"), "Hits");

    /// <summary>Grows the world's shared pools with a burst of fast bodies landing far below the map, then takes it away.</summary>
    public static void Reserve(World world)
    {
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(20f, 1f, 20f));
        floor.MotionType = MotionType.Static;
        var at = new JVector(0f, -5000f, 0f);
        floor.Position = at;
        var burst = new RigidBody[BurstBodies];
        for (int i = 0; i < burst.Length; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new SphereShape(0.5f));
            b.Position = at + new JVector(i % 8 * 2f - 7f, 1.2f, i / 8 * 2f - 7f);
            b.Velocity = new JVector(0f, -40f, 0f);
            b.EnableCcd = true;
            burst[i] = b;
        }
        for (int i = 0; i < 1; i++)
            world.Step(FrameClock.FixedStepSeconds, multiThread: false);
        foreach (var b in burst)
            world.Remove(b);
        world.Remove(floor);
        foreach (var island in (Stack<Island>)s_islandPool.GetValue(world)!)
            ((HashSet<RigidBody>)s_islandBodies.GetValue(island)!).EnsureCapacity(IslandBodies);
        // Contacts are spread over the table's parts by their pair, so each part gets room of its own.
        var table = s_arbiters.GetValue(world)!;
        var parts = (Dictionary<ArbiterKey, Arbiter>[])Field(table.GetType(), "dictionaries").GetValue(table)!;
        foreach (var part in parts)
            part.EnsureCapacity(ContactsPerPart);
        var pool = (Stack<Arbiter>)s_arbiterPool.GetValue(world)!;
        pool.EnsureCapacity(WorldContacts);
        while (pool.Count < WorldContacts)
            pool.Push(new Arbiter());
        ReserveSweeps(world);
    }

    /// <summary>Sizes a new body's own contact sets (and its group's, for a moving one).</summary>
    public static void Reserve(RigidBody body, bool moving)
    {
        int n = moving ? MovingContacts : StaticContacts;
        ((HashSet<Arbiter>)s_contacts.GetValue(body)!).EnsureCapacity(n);
        var connections = (List<RigidBody>)s_connections.GetValue(body)!;
        if (connections.Capacity < n)
            connections.Capacity = n;
        if (moving && body.Island is { } island)
            ((HashSet<RigidBody>)s_islandBodies.GetValue(island)!).EnsureCapacity(IslandBodies);
    }

    /// <summary>Sizes the hit lists of the sweeps the world keeps for fast bodies (made on the step after such a body).</summary>
    public static void ReserveSweeps(World world)
    {
        foreach (var sweep in (IList)s_sweeps.GetValue(world)!)
        {
            var hits = s_sweepHits.GetValue(sweep)!;
            var capacity = hits.GetType().GetProperty(nameof(List<int>.Capacity))!;
            if ((int)capacity.GetValue(hits)! < SweepHits)
                capacity.SetValue(hits, SweepHits);
        }
    }

    private static FieldInfo Field(Type type, string name) =>
        type.GetField(name, Any) ?? throw new MissingFieldException(type.FullName, name);
}
