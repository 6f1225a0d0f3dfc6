using System.Globalization;
using System.Numerics;
using Trimlands.Engine;
using Trimlands.Game.Content;

namespace Trimlands.Game;

/// <summary>
/// The mown lane the cutter leaves: while it cuts, a strip of short stubble on lighter ground is laid
/// under it every <see cref="Spacing"/> metres along the way it goes (on the field's own ground, not on a
/// pier or a bridge beside it), so a cut lane reads as mown,
/// and each strip fades back into the field over <see cref="FadeSeconds"/> (about as long as the
/// blades take to regrow). The strips are a fixed pool reused oldest first, and fading swaps between
/// a few shared shades, so mowing allocates nothing.
/// </summary>
public sealed class MownTrail : MonoBehaviour
{
    /// <summary>The cutter whose cuts lay the lane.</summary>
    [Wired] public Transform? Cutter;
    public PlayerController? Player;
    /// <summary>What walks on the ground the lane is laid on, when it is not <see cref="Player"/> (the runner).</summary>
    public Transform? Walker;
    /// <summary>The height of the field's ground. Where the walker stands higher (a pier, a boardwalk, a bridge) no lane is laid, even just after a cut at its edge.</summary>
    public float FieldHeight;
    public float Spacing = 0.42f;
    public float Width = 1.05f;
    public float FadeSeconds = 60f;
    public float Height = 0.025f;
    public int Capacity = 420;
    /// <summary>The freshly mown ground: a pale cut green on grass, scraped ice on the Glacier.</summary>
    public Color Fresh = Color.Lerp(Palette.GrassLight, Color.FromHex("#E4F5A0"), 0.35f);
    /// <summary>The ground the lane fades back into.</summary>
    public Color Field = Palette.Grass;

    private const int ShadeCount = 8;

    /// <summary>How far above or below the field's ground the walker counts as off it.</summary>
    private const float OffTheField = 0.02f;

    [NonSerialized] private readonly Material[] _shades = new Material[ShadeCount];
    [NonSerialized] private MeshRenderer[] _strips = Array.Empty<MeshRenderer>();
    [NonSerialized] private float[] _laidAt = Array.Empty<float>();
    [NonSerialized] private int[] _shade = Array.Empty<int>();
    [NonSerialized] private int _next;
    [NonSerialized] private int _laid;
    [NonSerialized] private Vector3 _last;
    [NonSerialized] private bool _hasLast;
    [NonSerialized] private int _cutFrame = -100;

    /// <summary>Strips laid so far (all time).</summary>
    public int Laid => _laid;

    /// <summary>The strips of the pool (inactive until laid).</summary>
    public IReadOnlyList<MeshRenderer> Strips => _strips;

    public override void Awake()
    {
        var mesh = Meshes.Plane(1f, 1f, 1);
        for (int k = 0; k < ShadeCount; k++) _shades[k] = Shade(Fresh, Field, k);
        _strips = new MeshRenderer[Capacity];
        _laidAt = new float[Capacity];
        _shade = new int[Capacity];
        for (int k = 0; k < Capacity; k++)
        {
            var go = new GameObject("Mown");
            go.transform.SetParent(transform, false);
            _strips[k] = Parts.Draw(go, mesh, _shades[0]);
            _shade[k] = 0;
            go.SetActive(false);
        }
    }

    /// <summary>A blade was cut (bound to the cutter's event): the lane goes on under the cutter.</summary>
    public void OnCut()
    {
        if (Player is { isCylinderFull: true }) return;
        _cutFrame = Time.FrameCount;
    }

    public override void LateUpdate()
    {
        if (Cutter is null || _strips.Length == 0) return;
        float now = Time.Elapsed;
        var at = Cutter.Position;
        if (!_hasLast) { _last = at; _hasLast = true; }
        var step = new Vector3(at.X - _last.X, 0f, at.Z - _last.Z);
        float moved = step.Length();
        if (moved >= Spacing)
        {
            if (Time.FrameCount - _cutFrame <= 6 && Player is not { isCylinderFull: true }) Lay(_last + step * 0.5f, step / moved, moved, now);
            _last = at;
        }
        Fade(now);
    }

    private void Lay(Vector3 centre, Vector3 along, float length, float now)
    {
        var strip = _strips[_next];
        var t = strip.transform;
        float ground = Walker is not null ? Walker.Position.Y : Player is not null ? Player.transform.Position.Y : centre.Y;
        if ((Walker is not null || Player is not null) && MathF.Abs(ground - FieldHeight) > OffTheField) return;
        t.Position = new Vector3(centre.X, ground + Height, centre.Z);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
        t.LocalScale = new Vector3(Width, 1f, length * 1.25f);
        _laidAt[_next] = now;
        SetShade(_next, 0);
        if (!strip.gameObject.ActiveSelf) strip.gameObject.SetActive(true);
        _next = (_next + 1) % _strips.Length;
        _laid++;
    }

    private void Fade(float now)
    {
        int count = Math.Min(_laid, _strips.Length);
        for (int k = 0; k < count; k++)
        {
            var strip = _strips[k];
            if (!strip.gameObject.ActiveSelf) continue;
            float age = (now - _laidAt[k]) / MathF.Max(0.01f, FadeSeconds);
            if (age >= 1f) { strip.gameObject.SetActive(false); continue; }
            SetShade(k, Math.Min(ShadeCount - 1, (int)(age * ShadeCount)));
        }
    }

    private void SetShade(int k, int shade)
    {
        if (_shade[k] == shade && ReferenceEquals(_strips[k].SharedMaterial, _shades[shade])) return;
        _shade[k] = shade;
        _strips[k].SharedMaterial = _shades[shade];
    }

    /// <summary>The shared shade of a fading step: freshly mown is the lightest; each step nearer the field's own ground.</summary>
    private static Material Shade(Color fresh, Color field, int step)
    {
        float t = step / (float)ShadeCount;
        var colour = Color.Lerp(fresh, field, t);
        return Materials.Define("Mown" + Hex(fresh) + Hex(field) + step.ToString(CultureInfo.InvariantCulture), colour, unlit: true, texture: Stubble());
    }

    private static string Hex(Color c)
    {
        static int B(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return "#" + ((B(c.R) << 16) | (B(c.G) << 8) | B(c.B)).ToString("X6", CultureInfo.InvariantCulture);
    }

    private static Texture2D? _stubble;

    /// <summary>Short stubble: a light ground with small darker cut stems scattered over it.</summary>
    private static Texture2D Stubble()
    {
        if (_stubble is not null) return _stubble;
        const int size = 32;
        var tex = new Texture2D(size, size, "Stubble") { WrapMode = TextureWrapMode.Repeat };
        uint seed = 7u;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                tex.SetPixel(x, y, Color.White);
        for (int k = 0; k < 70; k++)
        {
            seed = seed * 1664525u + 1013904223u;
            int x = (int)(seed >> 8) % size;
            seed = seed * 1664525u + 1013904223u;
            int y = (int)(seed >> 8) % size;
            // Grey, so the stems darken whatever ground the lane takes (green on grass, blue on ice).
            var stem = new Color(0.74f, 0.78f, 0.72f, 1f);
            tex.SetPixel(x, y, stem);
            tex.SetPixel(x, (y + 1) % size, stem);
        }
        tex.Apply();
        return _stubble = tex;
    }
}
