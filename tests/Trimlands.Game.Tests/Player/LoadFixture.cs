using System.Numerics;
using Trimlands.Engine;
using Trimlands.Engine.Testing;
using Trimlands.Game.Tests.Core;

namespace Trimlands.Game.Tests.Player;

/// <summary>
/// A level (game state, HUD, sounds) whose player carries the cutter's load: back-stack models of a
/// few pieces each, one stack material per blade kind, the red "full" material, the "full" sign and
/// the grass indicator. Sounds played are counted by name.
/// </summary>
internal sealed class LoadFixture : IDisposable
{
    public readonly LevelFixture Level;
    public readonly PlayerController Player;
    public readonly List<GameObject> Models = new();
    public readonly Material Grass = new("StackGrass");
    public readonly Material Flower = new("StackFlower");
    public readonly Material Red = new("Red");
    public readonly GameObject FullSign;
    public readonly RectTransform Indicator;
    public readonly Text IndicatorText;
    public readonly CountingAudio Sounds = new();

    public LoadFixture(int[]? piecesPerModel = null, int levelNumber = 1, IPreferences? prefs = null)
    {
        // The player publishes itself only when no live one exists: one left by an earlier test would stay.
        Level = new LevelFixture(levelNumber, prefs);
        Level.Rt.Runtime.Service<AudioSystem>().SetBackend(Sounds);
        Player = Level.Player;
        var root = Player.transform;
        foreach (int pieces in piecesPerModel ?? new[] { 3, 4 })
        {
            var model = new GameObject("Stack" + Models.Count);
            model.transform.SetParent(root, false);
            for (int k = 0; k < pieces; k++)
            {
                var piece = new GameObject("Piece" + k);
                piece.transform.SetParent(model.transform, false);
                piece.AddComponent<MeshRenderer>().SharedMaterial = Grass;
                piece.SetActive(false);
            }
            Models.Add(model);
        }
        Player.PlayerBodyStack = Models;
        Player.StackMat = new List<Material> { Grass, Flower };
        Player.FullStack = Red;
        FullSign = new GameObject("Full");
        FullSign.SetActive(false);
        Player.CapacityFullObject = FullSign;

        var canvas = new GameObject("Indicator").AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        Indicator = canvas.RectTransform;
        IndicatorText = RectTransform.Create("Count", canvas.transform).gameObject.AddComponent<Text>();
        canvas.transform.LocalScale = Vector3.Zero;
        canvas.gameObject.SetActive(false);
        Player.GrassIndicatorCanvas = Indicator;
        Player.GrassIndicatorText = IndicatorText;
    }

    public TestRuntime Rt => Level.Rt;

    /// <summary>Pieces of a model now shown.</summary>
    public int Shown(int model) => Enumerable.Range(0, Models[model].transform.ChildCount).Count(k => Models[model].transform.GetChild(k).gameObject.ActiveSelf);

    public bool PieceShown(int model, int piece) => Models[model].transform.GetChild(piece).gameObject.ActiveSelf;

    public Material? PieceMaterial(int model, int piece) => Models[model].transform.GetChild(piece).GetComponent<MeshRenderer>()!.SharedMaterial;

    public void Dispose() => Level.Dispose();
}

/// <summary>A silent audio back end that counts how often each clip started.</summary>
internal sealed class CountingAudio : IAudioBackend
{
    private int _voices;
    public readonly Dictionary<string, int> Plays = new();
    public bool IsAvailable => true;
    public int CreateVoice() => ++_voices;
    public void DestroyVoice(int voice) { }
    public void Play(int voice, AudioClip clip, float volume, float pitch, bool loop) => Plays[clip.Name] = Count(clip.Name) + 1;
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLoop(int voice, bool loop) { }
    public void PlayOneShot(AudioClip clip, float volume, float pitch) => Plays[clip.Name] = Count(clip.Name) + 1;
    public void SetMasterVolume(float volume) { }
    public int Count(string name) => Plays.TryGetValue(name, out int n) ? n : 0;
}
