/*
 * Writes scenes 0 to 7 out as indented text trees, so that dumps made under different tags can be
 * compared file by file. The test does nothing unless an environment variable names a tag; with
 * one, it loads a scene, saves an outline, runs 30 frames and saves a second. Outline walks down
 * from the scene's roots, writing an object's transform, then its components with their readable
 * members, then its children. Simple decides which member types are written, and Value turns them
 * into text that doesn't depend on the machine's culture.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Trimlands.Engine;
using Trimlands.Game.Testing;

namespace Trimlands.Game.Tests.Levels;

public sealed class OutlineDump
{
    /// <summary>
    /// Floats and doubles use the round-trip format, so a small change in a value still shows; a
    /// Vector3 of 1, 0.5 and 0 becomes (1,0.5,0). bool has an arm of its own because it doesn't
    /// implement IFormattable and so falls past the primitive arm.
    /// </summary>
    private static string Value(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector2 a => $"({Value(a.X)},{Value(a.Y)})",
        Vector3 a => $"({Value(a.X)},{Value(a.Y)},{Value(a.Z)})",
        Quaternion q => $"({Value(q.X)},{Value(q.Y)},{Value(q.Z)},{Value(q.W)})",
        string s => "\"" + s + "\"",
        IFormattable x when v.GetType().IsPrimitive || v.GetType().IsEnum => x.ToString(null, CultureInfo.InvariantCulture),
        bool b => b ? "T" : "F",
        Color c => c.ToString() ?? "",
        _ => "?",
    };

    /// <summary>
    /// Must stay in step with the arms of Value: a type let in here without an arm there would be
    /// written as "?".
    /// </summary>
    private static bool Simple(Type t) => t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion) || t == typeof(Color);

    private static string Outline(Scene scene)
    {
        var text = new StringBuilder();
        void Visit(GameObject go, int depth)
        {
            var t = go.transform;
            text.Append(' ', depth).Append(go.Name).Append(go.ActiveSelf ? "" : " (off)").Append(" tag=").Append(go.Tag).Append(" layer=").Append(go.Layer)
                .Append(" @").Append(Value(t.LocalPosition)).Append(" r").Append(Value(t.LocalRotation)).Append(" s").Append(Value(t.LocalScale));
            for (int i = 0; i < go.ComponentCount; i++)
            {
                var c = go.GetComponentAt(i);
                text.Append("\n").Append(' ', depth + 2).Append(c.GetType().Name);
                if (c is MeshFilter { Mesh: { } mesh })
                {
                    // Folds the raw bits of the coordinates, in vertex order, into one number with
                    // xor and multiply, so a single moved vertex shows without listing the mesh.
                    // The multiplication is meant to wrap.
                    ulong h = 1469598103934665603UL;
                    foreach (var v in mesh.Vertices)
                        foreach (var x in new[] { v.X, v.Y, v.Z }) { h ^= (uint)BitConverter.SingleToInt32Bits(x); h *= 1099511628211UL; }
                    text.Append(" mesh=").Append(mesh.Name).Append('#').Append(mesh.Vertices.Length).Append('#').Append(h.ToString("x", CultureInfo.InvariantCulture));
                }
                if (c is Renderer r) text.Append(" mat=").Append(r.SharedMaterial?.Name);
                foreach (var pr in c.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
                {
                    // An indexer can't be read without arguments. The declared type is tested
                    // here, so a null string property is still written, as null.
                    if (pr.GetIndexParameters().Length > 0 || !pr.CanRead || !Simple(pr.PropertyType)) continue;
                    object? v;
                    // A getter that throws is noted in the outline instead of ending the dump.
                    try { v = pr.GetValue(c); } catch { v = "throws"; }
                    text.Append(' ').Append(pr.Name).Append(':').Append(v is string s0 && s0 == "throws" ? "throws" : Value(v));
                }
                foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    var v = f.GetValue(c);
                    if (v is SceneEvent e) { if (e.Count > 0) text.Append(" [").Append(f.Name).Append('=').Append(e.Count).Append(']'); continue; }
                    // Fields are judged by the value they hold, unlike properties, so a null field
                    // is left out.
                    if (v is not null && Simple(v.GetType())) { text.Append(' ').Append(f.Name).Append('=').Append(Value(v)); continue; }
                    // A list field Prices holding 1 and 2 is written as Prices=[1,2,]. Arrays are
                    // ILists too but not generic types, so they fall through to the branch below.
                    if (v is IList list && v.GetType().IsGenericType && Simple(v.GetType().GetGenericArguments()[0]))
                    {
                        text.Append(' ').Append(f.Name).Append("=[");
                        foreach (var x in list) text.Append(Value(x)).Append(',');
                        text.Append(']');
                    }
                    else if (v is Array arr && Simple(v.GetType().GetElementType()!))
                    {
                        text.Append(' ').Append(f.Name).Append("=[");
                        foreach (var x in arr) text.Append(Value(x)).Append(',');
                        text.Append(']');
                    }
                }
            }
            text.Append('\n');
            for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i).gameObject, depth + 1);
        }
        foreach (var root in scene.Roots) Visit(root, 0);
        return text.ToString();
    }

    [Fact]
    public void Dump_every_scene()
    {
        var tag = Environment.GetEnvironmentVariable("G_OUTLINE_TAG");
        if (string.IsNullOrEmpty(tag)) return;
        for (int i = 0; i <= 7; i++)
        {
            using var rt = TestGame.Load(i);
            File.WriteAllText($"/tmp/g-outline-{tag}-{i}.txt", Outline(SceneManager.GetActiveScene()));
            // The active scene is fetched again afterwards, as these frames may have changed it.
            rt.Frames(30);
            File.WriteAllText($"/tmp/g-outline-{tag}-{i}-f30.txt", Outline(SceneManager.GetActiveScene()));
        }
    }
}
