using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Level.Map;

/// <summary>
/// A map: its plan (street grids, roads, junctions, blocks, water, terrain, trees, rows of lamps) and,
/// when its level is first switched on, the geometry built from it. Static geometry is merged into
/// indexed meshes per material and ground chunk; the drivable surfaces and the solid obstacles are kept
/// for the colliders. The road network comes from the plan alone and is there before any geometry.
/// </summary>
public sealed class MapBuilder : Behaviour, ISceneCheck, IScenePrepare
{
    public string mapName = "map";
    [Range(10, 5000)]
    public float chunkSize = 240f;
    public List<RoadPlan> roads = new();
    public List<JunctionPlan> junctions = new();
    public List<BlockPlan> blocks = new();
    public List<WaterPlan> water = new();
    public TerrainPlan? terrain;
    public List<TreePlan> trees = new();
    public List<RowPlan> rows = new();
    public List<GridPlan> grids = new();

    /// <summary>Flat ground where there is no terrain: its colour and extent.</summary>
    public Color groundColor = Color.Hex("#7FA35A");
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 groundMin = new(-400, -400);
    [Range(-MapLimits.Reach, MapLimits.Reach)]
    public Vector2 groundMax = new(400, 400);

    /// <summary>Lit windows and glowing lamps (a town at dusk).</summary>
    public bool nightWindows;

    /// <summary>Drivable ground triangles (counter-clockwise from above), per chunk.</summary>
    public readonly List<Vector3[]> GroundChunks = new();

    /// <summary>Solid obstacles: buildings, railings, trunks, as boxes (centre, size, yaw in degrees).</summary>
    public readonly List<(Vector3 center, Vector3 size, float yaw)> Solids = new();

    /// <summary>Water volumes to fail the level on contact (surface level and extent).</summary>
    public readonly List<WaterPlan> WaterVolumes = new();

    public bool Built { get; private set; }
    public int TriangleCount { get; private set; }
    public int MeshCount { get; private set; }

    private RoadNetwork? _network;

    /// <summary>
    /// The roads of this map, built from the plan on first use: it needs no geometry and no lifecycle
    /// hook, so anything on the map may ask for it in any order. The plan is read once, when it is built.
    /// </summary>
    public RoadNetwork Network => _network ??= RoadNetwork.Of(this);

    protected override void Awake() => Build();

    public void Build()
    {
        if (Built) return;
        var trace = EngineHost.Current?.Settings.LoadTrace;
        long started = trace?.Now() ?? 0;
        var geometry = Geometry();
        TriangleCount = geometry.Triangles;
        MeshCount = geometry.Chunks.Emit(GameObject, mapName, DrawDistance);
        EmitFurniture(geometry.Furniture);
        GroundChunks.AddRange(geometry.Ground);
        Solids.AddRange(geometry.Solids);
        foreach (var w in Network.Plan.Water)
            if (w.hazard) WaterVolumes.Add(w);
        Built = true;
        double built = trace?.MillisecondsSince(started) ?? 0;
        ColliderPlan? ready;
        lock (Kept) ready = geometry.Colliders;
        var plan = ready != null && ready.RootWorld == Transform.WorldMatrix
            ? ready
            : MapColliders.Plan(this, geometry.Ground, geometry.Solids, ahead: false);
        bool inReadyWorld = MapColliders.Attach(this, plan);
        string how = plan != ready ? "made now" : inReadyWorld ? "made ahead, in a world kept ready" : "made ahead";
        trace?.Line($"map {mapName}: {TriangleCount} triangles in {MeshCount} meshes, built in {built:0} ms, colliders {trace.MillisecondsSince(started) - built:0} ms ({how})");
    }

    /// <summary>What a plan builds to, before any object is made of it; read-only once built.</summary>
    private sealed record MapGeometry(ChunkSet Chunks, int Triangles, Vector3[][] Ground, (Vector3 center, Vector3 size, float yaw)[] Solids, FurniturePlace[] Furniture)
    {
        /// <summary>The colliders made ahead from this geometry, once they are (read and written under the lock of the kept maps).</summary>
        public ColliderPlan? Colliders;
    }

    /// <summary>
    /// Geometry built from the maps of the scene files, kept for the next load of the same map (levels
    /// on one map write the same plan): the plan comes from the fields alone, so it builds to the same
    /// geometry every time. The last few maps are kept.
    /// </summary>
    private static readonly Dictionary<string, MapGeometry> Kept = new(StringComparer.Ordinal);
    private static readonly Queue<string> KeptOrder = new();
    private const int KeptMaps = 6;

    /// <summary>
    /// Builds the geometry and the colliders' physics meshes ahead of the load (any thread, on a copy of
    /// this map in a scene that is not live), for the loaded copy of this map to find, and keeps a
    /// physics world with the map's ground and rails ready for the level that loads it.
    /// </summary>
    public void Prepare()
    {
        var geometry = Geometry();
        lock (Kept)
            if (geometry.Colliders != null) return;
        var plan = MapColliders.Plan(this, geometry.Ground, geometry.Solids, ahead: true);
        lock (Kept)
        {
            if (geometry.Colliders != null) return;
            geometry.Colliders = plan;
        }
        MeshShapes.KeepWorldReady(plan.GroundReady, plan.RailsReady);
    }

    private MapGeometry Geometry()
    {
        var key = SceneText;
        if (key != null)
            lock (Kept)
                if (Kept.TryGetValue(key, out var kept)) return kept;
        var solids = new List<(Vector3 center, Vector3 size, float yaw)>();
        var map = new MapBuild(Network, solids);
        var scenery = new SceneryBuilder(map);
        var roadBuilder = new RoadBuilder(map, scenery);
        // The order is the order geometry and solids were always added in.
        new TerrainBuilder(map).Build();
        roadBuilder.BuildRoads();
        roadBuilder.BuildJunctions();
        roadBuilder.BuildCrossings();
        new BlockBuilder(map, scenery).Build();
        scenery.BuildWater();
        scenery.BuildTrees();
        scenery.BuildRows();
        var ground = new List<Vector3[]>();
        foreach (var (_, tris) in map.Chunks.GroundChunks) ground.Add(tris.ToArray());
        var geometry = new MapGeometry(map.Chunks, map.Chunks.Triangles, ground.ToArray(), solids.ToArray(), map.Furniture.ToArray());
        if (key != null)
            lock (Kept)
                if (Kept.TryAdd(key, geometry))
                {
                    KeptOrder.Enqueue(key);
                    if (KeptOrder.Count > KeptMaps && Kept.Remove(KeptOrder.Dequeue(), out var gone))
                        gone.Colliders?.GroundReady?.DropWorld();
                }
        return geometry;
    }

    /// <summary>Beyond this a post (14 cm wide) is about a pixel across and is not drawn; a lamp's head, lit at dusk, is seen further.</summary>
    private const float PostDrawDistance = 90f, HeadDrawDistance = 360f, SmallDrawDistance = 70f;

    /// <summary>Where the map's lamp posts, signs, bins and bollards stand, as planned.</summary>
    internal IReadOnlyList<FurniturePlace> FurniturePlaces => _furniture;
    private FurniturePlace[] _furniture = [];

    /// <summary>
    /// The street furniture, each piece its own object under one holder, whose <see cref="StreetFurniture"/>
    /// knocks them over and whose <see cref="LampFade"/> fades the posts in the way.
    /// </summary>
    private void EmitFurniture(FurniturePlace[] places)
    {
        _furniture = places;
        if (places.Length == 0) return;
        var holder = GameObject.Create($"{mapName}_furniture", GameObject, active: false);
        var standing = new Transform[places.Length];
        var lampIndex = new int[places.Length];
        int lamps = 0;
        foreach (var p in places)
            if (p.Kind == FurnitureKind.Lamp) lamps++;
        var feet = new Vector3[lamps];
        var posts = new MeshRenderer[lamps];
        var heads = new MeshRenderer[lamps];
        var facing = new Vector3[lamps];
        var solid = Material.Get("map_plain");
        var head = Material.Get("map_lamp_head");
        for (int i = 0, l = 0; i < places.Length; i++)
        {
            var p = places[i];
            var go = GameObject.Create(p.Kind == FurnitureKind.Lamp ? "Post" : p.Kind.ToString(), holder);
            go.Transform.LocalPosition = p.Foot;
            go.Transform.LocalRotation = Transform.Euler(new Vector3(0, p.Yaw, 0));
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = StreetFurniture.MeshOf(p.Kind);
            r.material = solid;
            r.drawDistance = p.Kind == FurnitureKind.Lamp ? PostDrawDistance : SmallDrawDistance;
            // Hundreds of copies of a few meshes: standing, they are drawn a call a kind.
            r.batched = true;
            standing[i] = go.Transform;
            lampIndex[i] = -1;
            if (p.Kind != FurnitureKind.Lamp) continue;
            var top = GameObject.Create("Head", go).AddComponent<MeshRenderer>();
            top.mesh = StreetFurniture.LampHead.Value;
            top.material = head;
            top.drawDistance = HeadDrawDistance;
            top.batched = true;
            feet[l] = p.Foot;
            facing[l] = Vector3.Transform(Vector3.UnitZ, go.Transform.LocalRotation);
            posts[l] = r;
            heads[l] = top;
            lampIndex[i] = l++;
        }
        var fade = lamps > 0 ? holder.AddComponent<LampFade>() : null;
        fade?.SetPosts(feet, facing, posts, heads, solid, head);
        holder.AddComponent<StreetFurniture>().SetPieces(places, standing, fade, lampIndex);
        holder.SetActive(true);
    }

    /// <summary>Small things fade out of the picture first: beyond these distances their chunks are not drawn.</summary>
    private static float DrawDistance(string material) => material switch
    {
        "map_glow" => 360f,
        // Kerbs (15 cm) and road paint are under half a pixel from here on at 1280x720.
        "map_detail" => 300f,
        _ => 0f,
    };

    /// <summary>The height of the ground or road surface at a point.</summary>
    public float HeightAt(float x, float z) => Network.HeightAt(x, z);

    /// <summary>Roads that clash by name, names that are not on the map, and a plan too big to build.</summary>
    public void Check(SceneCheck check)
    {
        var problems = Network.Problems;
        if (problems.Count > 0) check.Fail(this, problems[0].field, problems[0].problem);
        var (triangles, biggest, work, busiest) = MapLimits.Estimate(this, Network);
        if (triangles > MapLimits.MaxTriangles)
            check.Fail(this, biggest, $"the map would make about {triangles} triangles, more than {MapLimits.MaxTriangles}: this is the largest part of them (too fine, too many or too wide?)");
        if (work > MapLimits.MaxWork)
            check.Fail(this, busiest, $"the map would take about {work} steps to lay out, more than {MapLimits.MaxWork}: this is the largest part of them (too many trees, hills or lakes?)");
    }
}
