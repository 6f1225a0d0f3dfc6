using System.Collections.Concurrent;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game.Content;

/// <summary>
/// The game's procedural low-poly meshes, flat shaded. Every mesh is made once per shape and
/// parameters and then shared: objects that use the same shape hold the same <see cref="Mesh"/>
/// instance, which is what lets the renderer batch and instance them. Shared meshes must not be
/// edited; build a fresh one with <see cref="MeshBuilder"/> for anything that changes at run time.
///
/// Pivots: round solids and boxes are centred on the origin; things that stand on the ground
/// (grass, trees, rocks, fences, posts) have their pivot at the base, at y = 0. Forward is +Z.
/// </summary>
public static class Meshes
{
    private readonly record struct Key(string Shape, float A, float B, float C, float D, int N, int M);

    private static readonly ConcurrentDictionary<Key, Mesh> Cache = new();

    private static Mesh Get(Key key, Func<Key, Mesh> build) => Cache.GetOrAdd(key, build);

    private static Mesh Build(string name, Action<MeshBuilder> fill)
    {
        var b = new MeshBuilder();
        fill(b);
        return b.ToMesh(name);
    }

    // ---- basic solids ----

    /// <summary>A unit cube (1 × 1 × 1) centred on the origin; texture coordinates 0 … 1 on each face.</summary>
    public static Mesh Cube => Box(Vector3.One);

    public static Mesh Box(Vector3 size) =>
        Get(new Key("Box", size.X, size.Y, size.Z, 0, 0, 0),
            k => Build("Box", b => b.Box(Vector3.Zero, new Vector3(k.A, k.B, k.C))));

    /// <summary>A box with chamfered edges and corners (the soft toy-like blocks of the game's props).</summary>
    public static Mesh RoundedBox(Vector3 size, float bevel) =>
        Get(new Key("RoundedBox", size.X, size.Y, size.Z, bevel, 0, 0),
            k => Build("RoundedBox", b => b.RoundedBox(Vector3.Zero, new Vector3(k.A, k.B, k.C), k.D)));

    /// <summary>A cylinder along Y, centred, with <paramref name="sides"/> flat sides and both caps.</summary>
    public static Mesh Cylinder(int sides = 12, float radius = 0.5f, float height = 1f, bool caps = true) =>
        Get(new Key("Cylinder", radius, height, 0, 0, sides, caps ? 1 : 0),
            k => Build("Cylinder", b => b.Frustum(k.N, -k.B / 2, k.A, k.B / 2, k.A, k.M == 1, k.M == 1)));

    /// <summary>A cylinder whose top and bottom radii differ (a truncated cone), centred.</summary>
    public static Mesh Frustum(int sides, float bottomRadius, float topRadius, float height) =>
        Get(new Key("Frustum", bottomRadius, topRadius, height, 0, sides, 0),
            k => Build("Frustum", b => b.Frustum(k.N, -k.C / 2, k.A, k.C / 2, k.B)));

    /// <summary>A cone along Y with its base circle at −height/2 and its point at +height/2.</summary>
    public static Mesh Cone(int sides = 10, float radius = 0.5f, float height = 1f) =>
        Get(new Key("Cone", radius, height, 0, 0, sides, 0),
            k => Build("Cone", b => b.Frustum(k.N, -k.B / 2, k.A, k.B / 2, 0)));

    /// <summary>
    /// A triangular prism (a gable): its base <paramref name="width"/> wide on y = 0, its ridge
    /// <paramref name="height"/> up over the middle, <paramref name="depth"/> long along z, centred in x and z.
    /// </summary>
    public static Mesh Prism(float width, float height, float depth) =>
        Get(new Key("Prism", width, height, depth, 0, 0, 0), k => Build("Prism", b =>
        {
            float w = k.A / 2, h = k.B, d = k.C / 2;
            var lf = new Vector3(-w, 0, d); var rf = new Vector3(w, 0, d); var tf = new Vector3(0, h, d);
            var lb = new Vector3(-w, 0, -d); var rb = new Vector3(w, 0, -d); var tb = new Vector3(0, h, -d);
            b.TriangleFacing(Mathx.Forward, lf, rf, tf);
            b.TriangleFacing(-Mathx.Forward, lb, tb, rb);
            b.Quad(Vector3.Normalize(new Vector3(-h, w, 0)), lb, lf, tf, tb);
            b.Quad(Vector3.Normalize(new Vector3(h, w, 0)), rf, rb, tb, tf);
            b.Quad(-Mathx.Up, lb, rb, rf, lf);
        }));

    /// <summary>A faceted icosphere of the given radius (subdivisions 0 … 4; 1 is the game's low-poly look).</summary>
    public static Mesh Sphere(int subdivisions = 1, float radius = 0.5f) =>
        Get(new Key("Sphere", radius, 0, 0, 0, subdivisions, 0),
            k => Build("Sphere", b => b.Icosphere(k.N, k.A, Vector3.Zero)));

    /// <summary>The upper half of a lat-long sphere (caps, domes), its flat side at y = 0 and closed.</summary>
    public static Mesh Hemisphere(int sides = 12, int rings = 3, float radius = 0.5f) =>
        Get(new Key("Hemisphere", radius, 0, 0, 0, sides, rings),
            k => Build("Hemisphere", b =>
            {
                b.SphereBand(k.N, k.M, k.A, Vector3.Zero, 0, MathF.PI / 2);
                b.Disc(k.N, 0, k.A, -Mathx.Up);
            }));

    /// <summary>A capsule along Y, centred: total <paramref name="height"/>, round ends of <paramref name="radius"/>.</summary>
    public static Mesh Capsule(int sides = 10, int capRings = 3, float radius = 0.5f, float height = 2f) =>
        Get(new Key("Capsule", radius, height, 0, 0, sides, capRings),
            k => Build("Capsule", b =>
            {
                float half = MathF.Max(0, k.B / 2 - k.A);
                b.SphereBand(k.N, k.M, k.A, new Vector3(0, half, 0), 0, MathF.PI / 2);
                b.SphereBand(k.N, k.M, k.A, new Vector3(0, -half, 0), -MathF.PI / 2, 0);
                if (half > 0) b.Frustum(k.N, -half, k.A, half, k.A, false, false);
            }));

    /// <summary>
    /// A ring along the XZ plane: <paramref name="majorRadius"/> to the tube's centre, tube of
    /// <paramref name="minorRadius"/>. From 24 m of the camera on (further for a big ring: 24 m a metre
    /// of radius), where its tube is a pixel or two thick, it is drawn with a third fewer segments
    /// round and one fewer round its tube.
    /// </summary>
    public static Mesh Torus(int majorSegments = 16, int minorSegments = 6, float majorRadius = 0.4f, float minorRadius = 0.1f) =>
        Get(new Key("Torus", majorRadius, minorRadius, 0, 0, majorSegments, minorSegments), k =>
        {
            var full = TorusShape("Torus", k.N, k.M, k.A, k.B);
            int fewer = Math.Max(8, k.N * 2 / 3), thinner = Math.Max(3, k.M - 1);
            if (fewer < k.N || thinner < k.M)
            {
                full.Distant = TorusShape("Torus far", fewer, thinner, k.A, k.B);
                full.DistantFrom = 24f * MathF.Max(1f, k.A);
            }
            return full;
        });

    private static Mesh TorusShape(string name, int majorSegments, int minorSegments, float majorRadius, float minorRadius) =>
        Build(name, b =>
            {
                var k = (N: majorSegments, M: minorSegments, A: majorRadius, B: minorRadius);
                int n = Math.Max(3, k.N), m = Math.Max(3, k.M);
                Vector3 P(int i, int j)
                {
                    float a = i * MathF.Tau / n, c = j * MathF.Tau / m;
                    float r = k.A + k.B * MathF.Cos(c);
                    return new Vector3(MathF.Sin(a) * r, k.B * MathF.Sin(c), MathF.Cos(a) * r);
                }
                for (int i = 0; i < n; i++)
                    for (int j = 0; j < m; j++)
                    {
                        float mid = (i + 0.5f) * MathF.Tau / n;
                        var centre = new Vector3(MathF.Sin(mid) * k.A, 0, MathF.Cos(mid) * k.A);
                        b.QuadAround(centre, P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j),
                            new Vector2(i / (float)n, j / (float)m), new Vector2(i / (float)n, (j + 1) / (float)m),
                            new Vector2((i + 1) / (float)n, (j + 1) / (float)m), new Vector2((i + 1) / (float)n, j / (float)m));
                    }
            });

    /// <summary>
    /// A flat ground plane in XZ facing up, <paramref name="width"/> × <paramref name="depth"/> centred on the
    /// origin, split into <paramref name="subdivisions"/> × <paramref name="subdivisions"/> cells. Texture
    /// coordinates run 0 … 1 across it: u along +X, v along +Z (a painted ground texture covers it once).
    /// </summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1) =>
        Get(new Key("Plane", width, depth, 0, 0, subdivisions, 0), k =>
        {
            int n = Math.Max(1, k.N);
            var b = new MeshBuilder();
            for (int z = 0; z < n; z++)
                for (int x = 0; x < n; x++)
                {
                    float u0 = x / (float)n, u1 = (x + 1) / (float)n, v0 = z / (float)n, v1 = (z + 1) / (float)n;
                    var p00 = new Vector3((u0 - 0.5f) * k.A, 0, (v0 - 0.5f) * k.B);
                    var p10 = new Vector3((u1 - 0.5f) * k.A, 0, (v0 - 0.5f) * k.B);
                    var p01 = new Vector3((u0 - 0.5f) * k.A, 0, (v1 - 0.5f) * k.B);
                    var p11 = new Vector3((u1 - 0.5f) * k.A, 0, (v1 - 0.5f) * k.B);
                    b.TriangleFacing(Mathx.Up, p00, p01, p11, new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1));
                    b.TriangleFacing(Mathx.Up, p00, p11, p10, new Vector2(u0, v0), new Vector2(u1, v1), new Vector2(u1, v0));
                }
            return b.ToMesh("Plane");
        });

    /// <summary>
    /// A flat ground plane in XZ facing up, <paramref name="width"/> × <paramref name="depth"/> centred on the
    /// origin, whose texture coordinates run one unit every <paramref name="tile"/> world units, so a small
    /// repeating texture (tiles, a forest floor) covers it at its own size.
    /// </summary>
    public static Mesh TiledPlane(float width, float depth, float tile) =>
        Get(new Key("TiledPlane", width, depth, tile, 0, 0, 0), k => Build("TiledPlane", b =>
        {
            float u = k.A / k.C, v = k.B / k.C;
            var p00 = new Vector3(-k.A / 2, 0, -k.B / 2);
            var p10 = new Vector3(k.A / 2, 0, -k.B / 2);
            var p01 = new Vector3(-k.A / 2, 0, k.B / 2);
            var p11 = new Vector3(k.A / 2, 0, k.B / 2);
            b.TriangleFacing(Mathx.Up, p00, p01, p11, new Vector2(0, 0), new Vector2(0, v), new Vector2(u, v));
            b.TriangleFacing(Mathx.Up, p00, p11, p10, new Vector2(0, 0), new Vector2(u, v), new Vector2(u, 0));
        }));

    /// <summary>A flat disc facing up at y = 0 (blob shadows, rings on the ground).</summary>
    public static Mesh Disc(int sides = 16, float radius = 0.5f) =>
        Get(new Key("Disc", radius, 0, 0, 0, sides, 0), k => Build("Disc", b => b.Disc(k.N, 0, k.A, Mathx.Up)));

    // ---- nature ----

    /// <summary>
    /// One grass blade: a thin, tapered, three-sided blade with a slight forward bend, pivot at the
    /// root, height 1, about 0.12 wide. Vertex colours shade it darker at the root so a field reads
    /// with depth under one flat material colour.
    /// </summary>
    public static Mesh GrassBlade => Get(new Key("GrassBlade", 0, 0, 0, 0, 0, 0), _ => Build("GrassBlade", b => AddBlade(b, Vector3.Zero, 0f, 0f, 0.06f, 1f)));

    /// <summary>
    /// A small tuft of <paramref name="blades"/> blades leaning apart (pivot at the root, height 1).
    /// From about 13 m of the camera on its blades are drawn as flat cards of the same outline (3
    /// triangles a blade for 9), from about 17 m as single flat triangles, from about 24 m only every
    /// other tuft is drawn, and from about 34 m one in four when <paramref name="blendsIn"/> (green
    /// grass on green ground: the ground carries the field there; blades that stand out against their
    /// ground stay one in two): at that size on screen a blade is two or three pixels wide, and the
    /// renderer dithers each change over a couple of metres, so nothing pops.
    /// </summary>
    public static Mesh GrassTuft(int blades = 3, bool blendsIn = true) =>
        Get(new Key("GrassTuft", 0, 0, 0, 0, blades, blendsIn ? 1 : 0), k =>
        {
            int n = Math.Max(1, k.N);
            var full = Build("GrassTuft", b => TuftBlades(b, n, detail: 2));
            var cards = Card(Build("GrassTuft cards", b => TuftBlades(b, n, detail: 1)));
            var far = Card(Build("GrassTuft far cards", b => TuftBlades(b, n, detail: 0)));
            full.Distant = cards;
            full.DistantFrom = 13f;
            cards.Distant = far;
            cards.DistantFrom = 17f;
            // Further out still, one tuft in two, and from 34 m one in four (of those same ones): the mown
            // stripes of the ground carry the field there.
            far.SparseFrom = 24f;
            far.SparseShare = 0.5f;
            if (k.M == 0) return full;
            var farther = new Mesh("GrassTuft farther cards") { Vertices = far.Vertices, Normals = far.Normals, Colors = far.Colors, UV = far.UV, Triangles = far.Triangles, TwoSided = true };
            far.Distant = farther;
            far.DistantFrom = 34f;
            farther.SparseFrom = 34f;
            farther.SparseShare = 0.25f;
            return full;
        });

    /// <summary>
    /// A clump of grass over a square of <paramref name="size"/> (pivot at the ground in its middle): a
    /// few tufts of <see cref="GrassTuft"/>'s full blades spread over it, about half a unit tall, so a
    /// square of ground reads as grass still to clear. <paramref name="variant"/> picks one of a few
    /// spreads, so neighbouring squares differ.
    /// </summary>
    public static Mesh GrassClump(float size, int variant) =>
        Get(new Key("GrassClump", size, 0, 0, 0, variant, 0), k => Build("GrassClump", b =>
        {
            var hash = new Hash(k.N * 7919 + 17);
            const int across = 4;
            float step = k.A / across;
            for (int i = 0; i < across; i++)
                for (int j = 0; j < across; j++)
                {
                    var at = new Vector3((i + 0.5f) * step - k.A / 2f + (hash.Next01() - 0.5f) * step * 0.6f, 0,
                        (j + 0.5f) * step - k.A / 2f + (hash.Next01() - 0.5f) * step * 0.6f);
                    float width = 1.3f + hash.Next01() * 0.4f, height = 0.4f + hash.Next01() * 0.2f;
                    int first = b.VertexCount;
                    b.Place(at, Quaternion.CreateFromAxisAngle(Mathx.Up, hash.Next01() * MathF.Tau), new Vector3(width, height, width));
                    TuftBlades(b, 5, detail: 2);
                    // Darker at the root, as a blade is (the grading is of the placed tuft's height).
                    b.GradeByHeight(first, 0f, height, new Color(0.62f, 0.66f, 0.6f), Color.White);
                }
            b.ResetPlacement();
        }));

    /// <summary>
    /// A flat mesh drawn from both sides. Its normals lean up from its faces, as the sides of a full
    /// blade do on average, so a far card takes about the light the blade it stands for would.
    /// </summary>
    private static Mesh Card(Mesh mesh)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var normals = new Vector3[v.Length];
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var face = Mathx.NormalizedOrZero(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            var n = Vector3.Normalize(face + Mathx.Up * 0.75f);
            normals[t[i]] = normals[t[i + 1]] = normals[t[i + 2]] = n;
        }
        mesh.Normals = normals;
        mesh.TwoSided = true;
        return mesh;
    }

    /// <summary>The blades of a tuft: 2 full blades, 1 flat cards of their outline, 0 flat triangles.</summary>
    private static void TuftBlades(MeshBuilder b, int n, int detail)
    {
        for (int i = 0; i < n; i++)
        {
            float yaw = i * MathF.Tau / n + 0.4f;
            var offset = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * (n == 1 ? 0 : 0.05f);
            float height = i == 0 ? 1f : 0.8f + 0.12f * (i % 2);
            float lean = n == 1 ? 0 : 0.28f;
            if (detail >= 2) AddBlade(b, offset, yaw, lean, 0.055f, height);
            else AddCard(b, offset, yaw, lean, 0.055f, height, detail == 1);
        }
    }

    /// <summary>
    /// A blade as a flat card across its width, bent as <see cref="AddBlade"/> bends it: the outline
    /// (a tapering quad and a tip, or one triangle as wide at the root) of the blade seen face on.
    /// </summary>
    private static void AddCard(MeshBuilder b, Vector3 root, float yaw, float lean, float halfWidth, float height, bool withMiddle)
    {
        int first = b.VertexCount;
        var rot = Quaternion.CreateFromAxisAngle(Mathx.Up, yaw);
        Vector3 Spine(float t) => root + Vector3.Transform(new Vector3(0, t * height, (lean * t + 0.14f * t * t) * height), rot);
        var across = Vector3.Transform(Mathx.Right, rot);
        // The blade's three-sided section shows about one and a half half-widths face on.
        float w = halfWidth * 0.75f;
        var front = Vector3.Transform(-Mathx.Forward, rot);
        const float mid = 0.55f;
        if (withMiddle)
        {
            var b0 = Spine(0) - across * w; var b1 = Spine(0) + across * w;
            var m0 = Spine(mid) - across * w * 0.62f; var m1 = Spine(mid) + across * w * 0.62f;
            b.Quad(front, b0, m0, m1, b1);
            b.TriangleFacing(front, m0, m1, Spine(1));
        }
        else
        {
            // As much of the screen as the card covers: a triangle a little wider at the root.
            b.TriangleFacing(front, Spine(0) - across * w * 1.2f, Spine(1), Spine(0) + across * w * 1.2f);
        }
        b.GradeByHeight(first, root.Y, root.Y + height, new Color(0.62f, 0.66f, 0.6f), Color.White);
    }

    private static void AddBlade(MeshBuilder b, Vector3 root, float yaw, float lean, float halfWidth, float height)
    {
        int first = b.VertexCount;
        var rot = Quaternion.CreateFromAxisAngle(Mathx.Up, yaw);
        // The spine bends forward (local +Z) as it rises; "lean" tilts the whole blade outward.
        Vector3 Spine(float t) => root + Vector3.Transform(new Vector3(0, t * height, (lean * t + 0.14f * t * t) * height), rot);
        Vector3 Corner(float t, int side, float width)
        {
            float a = side * MathF.Tau / 3f;
            var local = new Vector3(MathF.Cos(a) * width, 0, MathF.Sin(a) * width * 0.45f);
            return Spine(t) + Vector3.Transform(local, rot);
        }
        const float mid = 0.55f;
        for (int s = 0; s < 3; s++)
        {
            int n = (s + 1) % 3;
            var b0 = Corner(0, s, halfWidth); var b1 = Corner(0, n, halfWidth);
            var m0 = Corner(mid, s, halfWidth * 0.62f); var m1 = Corner(mid, n, halfWidth * 0.62f);
            var tip = Spine(1);
            b.QuadAround(Spine(mid * 0.5f), b0, m0, m1, b1,
                new Vector2(0, 0), new Vector2(0, mid), new Vector2(1, mid), new Vector2(1, 0));
            b.TriangleFacing((m0 + m1 + tip) / 3f - Spine(0.75f), m0, m1, tip,
                new Vector2(0, mid), new Vector2(1, mid), new Vector2(0.5f, 1));
        }
        b.GradeByHeight(first, root.Y, root.Y + height, new Color(0.62f, 0.66f, 0.6f), Color.White);
    }

    /// <summary>How far from the camera a flower's head and stem are drawn with fewer faces (each petal a plain icosahedron).</summary>
    public const float FlowerDetailTo = 24f;

    /// <summary>How far from the camera a flower's petals and heart are drawn as octahedra (a petal two or three pixels across).</summary>
    public const float FlowerFartherFrom = 38f;

    /// <summary>
    /// A flower's head in one mesh: five flattened petals of <paramref name="petals"/> round a yellow
    /// heart, facing +Z, centred on the heart, coloured by its vertices (draw it with a white
    /// material). From <see cref="FlowerDetailTo"/> of the camera on, where a petal is a few pixels
    /// across, its petals and heart are drawn with a quarter of the faces, and from
    /// <see cref="FlowerFartherFrom"/> on as octahedra, lit round all the same.
    /// </summary>
    public static Mesh FlowerHead(Color petals) => FlowerHead(petals, big: false);

    /// <summary>
    /// The same, or (<paramref name="big"/>) the head of a big potted flower: seven broader petals
    /// round a bigger heart, about 0.7 across, its stand-in taking over half as far again.
    /// </summary>
    public static Mesh FlowerHead(Color petals, bool big) =>
        Get(new Key("FlowerHead", petals.R, petals.G, petals.B, 0, big ? 1 : 0, 0), k =>
        {
            var colour = new Color(k.A, k.B, k.C);
            var shape = k.N == 1 ? PottedHead : FieldHead;
            var full = Build("FlowerHead", b => FlowerHeadShape(b, colour, shape, subdivisions: 1));
            var far = Build("FlowerHead far", b => FlowerHeadShape(b, colour, shape, subdivisions: 0));
            full.Distant = far;
            full.DistantFrom = FlowerDetailTo * (k.N == 1 ? 1.5f : 1f);
            far.Distant = Build("FlowerHead farther", b => FlowerHeadShape(b, colour, shape, subdivisions: -1));
            far.DistantFrom = FlowerFartherFrom * (k.N == 1 ? 1.5f : 1f);
            return full;
        });

    /// <summary>A flower head's shape: how many petals of what radius, how far out from the middle, how flat; the heart's radius, how far forward and how flat.</summary>
    private readonly record struct HeadShape(int Petals, float Petal, float Ring, float PetalDepth, float Heart, float HeartForward, float HeartDepth);

    private static readonly HeadShape FieldHead = new(5, 0.08f, 0.09f, 0.45f, 0.055f, 0.02f, 0.6f);
    private static readonly HeadShape PottedHead = new(7, 0.16f, 0.2f, 0.4f, 0.12f, 0.04f, 0.6f);

    /// <summary>A flower head's shape; <paramref name="subdivisions"/> -1 makes each ball an octahedron.</summary>
    private static void FlowerHeadShape(MeshBuilder b, Color petals, HeadShape shape, int subdivisions)
    {
        float grow = subdivisions switch { < 0 => OctahedronGrowth, 0 => PlainIcosahedronGrowth, _ => 1f };
        MeshBuilder.Solid Ball(MeshBuilder into, float radius) =>
            subdivisions < 0 ? into.OctahedronSolid(radius, Vector3.Zero) : into.IcosphereSolid(subdivisions, radius, Vector3.Zero);
        Span<MeshBuilder.Solid> balls = stackalloc MeshBuilder.Solid[shape.Petals + 1];
        b.Tint = petals;
        for (int i = 0; i < shape.Petals; i++)
        {
            float a = i * MathF.Tau / shape.Petals;
            b.Place(new Vector3(MathF.Sin(a) * shape.Ring, MathF.Cos(a) * shape.Ring, 0), Quaternion.Identity, new Vector3(1, 1, shape.PetalDepth));
            balls[i] = Ball(b, shape.Petal * grow);
        }
        b.Tint = Palette.FlowerYellow;
        b.Place(new Vector3(0, 0, shape.HeartForward), Quaternion.Identity, new Vector3(1, 1, shape.HeartDepth));
        balls[shape.Petals] = Ball(b, shape.Heart * grow);
        b.ResetPlacement();
        b.Tint = Color.White;
        // Far off, a few big facets are lit as the round petal they stand for: as the many small ones shade on average.
        if (subdivisions <= 0) b.RoundNormals(balls);
        // Where the petals overlap each other and the heart, their faces are never seen.
        b.DropBuried(balls);
    }

    /// <summary>How far from the camera a snowman is drawn with fewer faces.</summary>
    public const float SnowmanDetailTo = 26f;

    /// <summary>
    /// An ice snowman in one mesh, coloured by its vertices (draw it with a white material), pivot at
    /// its base, facing +Z, about 1.6 tall: three balls of snow, coal eyes and buttons, a carrot nose
    /// and a red scarf. From <see cref="SnowmanDetailTo"/> of the camera on, its balls have a quarter of
    /// the faces, lit round, and its eyes and buttons are octahedra.
    /// </summary>
    public static Mesh Snowman => Get(new Key("Snowman", 0, 0, 0, 0, 0, 0), _ =>
    {
        var full = Build("Snowman", b => SnowmanShape(b, far: false));
        full.Distant = Build("Snowman far", b => SnowmanShape(b, far: true));
        full.DistantFrom = SnowmanDetailTo;
        return full;
    });

    private static void SnowmanShape(MeshBuilder b, bool far)
    {
        int snow = far ? 1 : 2;
        // A once-split ball grown to the bulk of the twice-split one it stands for.
        float grow = far ? 1.034f : 1f;
        Span<MeshBuilder.Solid> balls = stackalloc MeshBuilder.Solid[3];
        b.Tint = Palette.Snow;
        balls[0] = b.IcosphereSolid(snow, 0.42f * grow, new Vector3(0, 0.38f, 0));
        balls[1] = b.IcosphereSolid(snow, 0.32f * grow, new Vector3(0, 0.92f, 0));
        balls[2] = b.IcosphereSolid(snow, 0.24f * grow, new Vector3(0, 1.36f, 0));
        if (far) b.RoundNormals(balls);
        b.Tint = Color.FromHex("#FF8A2A");
        b.Place(new Vector3(0, 1.36f, 0.3f), Mathx.Euler(90, 0, 0), Vector3.One);
        b.Frustum(far ? 4 : 6, -0.11f, 0.05f, 0.11f, 0f);
        b.ResetPlacement();
        b.Tint = Color.FromHex("#2B2F3A");
        foreach (float x in new[] { -0.08f, 0.08f })
            Dot(b, 0.035f, new Vector3(x, 1.44f, 0.21f), far);
        for (int i = 0; i < 3; i++)
            Dot(b, 0.04f, new Vector3(0, 0.78f + i * 0.15f, 0.3f - MathF.Abs(i - 1) * 0.02f), far);
        b.Tint = Palette.ShopRed;
        b.Frustum(far ? 8 : 12, 1.15f - 0.04f, 0.26f, 1.15f + 0.04f, 0.26f);
        b.Tint = Color.White;
        // The balls' faces inside each other, and what of the coal sits in the snow, are never seen.
        b.DropBuried(balls);

        static void Dot(MeshBuilder b, float radius, Vector3 at, bool far)
        {
            if (far) b.Octahedron(radius * 1.4f, at);
            else b.Icosphere(1, radius, at);
        }
    }

    /// <summary>A flower's stem: a thin five-sided post 0.34 tall, centred; three-sided and open from <see cref="FlowerDetailTo"/> on.</summary>
    public static Mesh FlowerStem => Get(new Key("FlowerStem", 0, 0, 0, 0, 0, 0), _ =>
    {
        var full = Build("FlowerStem", b => b.Frustum(5, -0.17f, 0.025f, 0.17f, 0.025f));
        full.Distant = Build("FlowerStem far", b => b.Frustum(3, -0.17f, 0.025f, 0.17f, 0.025f, capBottom: false, capTop: false));
        full.DistantFrom = FlowerDetailTo;
        return full;
    });

    /// <summary>A tree trunk: a tapered post, pivot at the base, <paramref name="height"/> tall.</summary>
    public static Mesh TreeTrunk(float height = 1.2f, float radius = 0.14f) =>
        Get(new Key("TreeTrunk", height, radius, 0, 0, 0, 0),
            k => Build("TreeTrunk", b => b.Frustum(7, 0, k.B, k.A, k.B * 0.7f)));

    /// <summary>
    /// A pine crown: <paramref name="layers"/> stacked cones, widest at the bottom, pivot at its base
    /// (sit it on top of a trunk), about 2.2 tall and 1.6 wide.
    /// </summary>
    public static Mesh PineCrown(int layers = 3) =>
        Get(new Key("PineCrown", 0, 0, 0, 0, layers, 0), k => Build("PineCrown", b =>
        {
            int n = Math.Max(1, k.N);
            float y = 0;
            for (int i = 0; i < n; i++)
            {
                float t = n == 1 ? 0 : i / (float)(n - 1);
                float r = Mathx.Lerp(0.8f, 0.42f, t);
                float h = Mathx.Lerp(1.1f, 0.8f, t);
                b.Place(Vector3.Zero, Quaternion.CreateFromAxisAngle(Mathx.Up, i * 0.35f), Vector3.One);
                b.Frustum(8, y, r, y + h, 0.0f);
                y += h * 0.52f;
            }
        }));

    /// <summary>How far from the camera a leaf crown is drawn with a quarter of its faces.</summary>
    public const float CrownDetailTo = 60f;

    /// <summary>
    /// A round, blobby leaf crown of a few merged faceted spheres, pivot at its base (about 1.8 across).
    /// From <see cref="CrownDetailTo"/> of the camera on its spheres are plain icosahedra of the same bulk.
    /// </summary>
    public static Mesh BlobCrown(int seed = 0) =>
        Get(new Key("BlobCrown", 0, 0, 0, 0, seed, 0), k =>
        {
            var full = Build("BlobCrown", b => BlobCrownShape(b, k.N, subdivisions: 1));
            full.Distant = Build("BlobCrown far", b => BlobCrownShape(b, k.N, subdivisions: 0));
            full.DistantFrom = CrownDetailTo;
            return full;
        });

    private static void BlobCrownShape(MeshBuilder b, int seed, int subdivisions)
    {
        float grow = subdivisions == 0 ? PlainIcosahedronGrowth : 1f;
        var rng = new Hash(seed * 7919 + 17);
        Span<MeshBuilder.Solid> blobs = stackalloc MeshBuilder.Solid[6];
        blobs[0] = b.IcosphereSolid(subdivisions, 0.78f * grow, new Vector3(0, 0.8f, 0));
        int count = 4 + (int)(rng.Next01() * 2.99f);
        for (int i = 1; i < count; i++)
        {
            float yaw = (i - 1 + rng.Next01() * 0.6f) * MathF.Tau / (count - 1);
            float r = 0.45f + rng.Next01() * 0.15f;
            var p = new Vector3(MathF.Sin(yaw) * 0.52f, 0.55f + rng.Next01() * 0.55f, MathF.Cos(yaw) * 0.52f);
            blobs[i] = b.IcosphereSolid(subdivisions, r * grow, p);
        }
        // The faces of a blob inside another are never seen.
        b.DropBuried(blobs[..count]);
    }

    /// <summary>How much bigger a plain icosahedron is made to stand in for a once-split one: the same bulk, so it covers the same pixels.</summary>
    private const float PlainIcosahedronGrowth = 1.13f;
    // An octahedron seen along an axis covers 2 r² to a ball's pi r²: grown as far as its points may go, it covers nearer as much.
    private const float OctahedronGrowth = 1.12f;

    /// <summary>
    /// A rock: a squashed icosphere with its points pushed in and out by a seeded hash, pivot at the
    /// bottom (sunk a little so it sits in the ground), about 1 wide and 0.7 tall.
    /// </summary>
    public static Mesh Rock(int seed = 0) =>
        Get(new Key("Rock", 0, 0, 0, 0, seed, 0), k => Build("Rock", b =>
        {
            int s = k.N;
            b.Icosphere(1, 0.5f, new Vector3(0, 0.17f, 0), p =>
            {
                var h = new Hash(s * 131 + Quantise(p.X) * 73856093 ^ Quantise(p.Y) * 19349663 ^ Quantise(p.Z) * 83492791);
                float bump = 0.82f + h.Next01() * 0.3f;
                var q = p * bump;
                q.Y *= 0.7f;
                if (q.Y < -0.4f) q.Y = -0.4f;
                return q;
            });
        }));

    private static int Quantise(float v) => (int)MathF.Round(v * 1000f);

    /// <summary>
    /// One fence piece, 2 long along X (from x = −1 to x = 1), 0.9 tall, pivot at the base centre: a post at
    /// each end with a pointed top and two rails. Pieces laid end to end share their posts' places. It
    /// has no faces no view sees (every camera looks down on fences): none under the posts and rails,
    /// none at the rails' ends inside the posts.
    /// </summary>
    public static Mesh FencePiece => Get(new Key("FencePiece", 0, 0, 0, 0, 0, 0), _ =>
    {
        var full = Build("FencePiece", b => FencePieceShape(b, far: false));
        full.Distant = Build("FencePiece far", b => FencePieceShape(b, far: true));
        full.DistantFrom = FenceDetailTo;
        return full;
    });

    /// <summary>How far from the camera a fence piece's posts are drawn flat-topped and its rails without their thin tops.</summary>
    public const float FenceDetailTo = 30f;

    private static void FencePieceShape(MeshBuilder b, bool far)
    {
        const MeshBuilder.BoxFaces railHidden = MeshBuilder.BoxFaces.Bottom | MeshBuilder.BoxFaces.Left | MeshBuilder.BoxFaces.Right;
        foreach (float x in new[] { -0.92f, 0.92f })
        {
            if (far)
            {
                // The pointed cap is a pixel high from there: the post ends in a flat top as high as the cap's middle.
                b.Box(new Vector3(x, 0.41f, 0), new Vector3(0.16f, 0.82f, 0.16f), MeshBuilder.BoxFaces.Bottom);
                continue;
            }
            b.Box(new Vector3(x, 0.38f, 0), new Vector3(0.16f, 0.76f, 0.16f), MeshBuilder.BoxFaces.Bottom);
            b.Place(new Vector3(x, 0.76f, 0), Quaternion.CreateFromAxisAngle(Mathx.Up, MathF.PI / 4), Vector3.One);
            b.Frustum(4, 0, 0.113f, 0.14f, 0, capBottom: false);
            b.ResetPlacement();
        }
        // A rail's top is 7 cm deep: under a pixel from far off.
        var rail = far ? railHidden | MeshBuilder.BoxFaces.Top : railHidden;
        b.Box(new Vector3(0, 0.33f, 0), new Vector3(1.72f, 0.12f, 0.07f), rail);
        b.Box(new Vector3(0, 0.6f, 0), new Vector3(1.72f, 0.12f, 0.07f), rail);
    }

    /// <summary>A coin: a short faceted cylinder standing on its edge (faces toward ±Z), radius 0.5, with a raised rim.</summary>
    public static Mesh Coin => Get(new Key("Coin", 0, 0, 0, 0, 0, 0), _ => Build("Coin", b =>
    {
        b.Place(Vector3.Zero, Quaternion.CreateFromAxisAngle(Mathx.Right, MathF.PI / 2), Vector3.One);
        const int sides = 14;
        b.Frustum(sides, -0.06f, 0.5f, 0.06f, 0.5f, false, false);
        b.Frustum(sides, 0.06f, 0.5f, 0.09f, 0.42f, false, false);
        b.Frustum(sides, -0.09f, 0.42f, -0.06f, 0.5f, false, false);
        b.Disc(sides, 0.09f, 0.42f, Mathx.Up);
        b.Disc(sides, -0.09f, 0.42f, -Mathx.Up);
    }));

    /// <summary>A small deterministic hash-based random stream (content must look the same on every run).</summary>
    internal struct Hash
    {
        private uint _state;

        public Hash(int seed) => _state = (uint)seed * 2654435761u + 0x9E3779B9u;

        public float Next01()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            _state = _state * 1664525u + 1013904223u;
            return (_state >> 8) / 16777216f;
        }
    }
}
