using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A key lying in a key level. Touching it adds one key and remembers, under "Key" followed by
/// <see cref="KeyName"/>, that it was taken, so it is gone on every later load of the level (two
/// keys of one name share that flag). The flags belong to the level: the next-level step forgets
/// them with the key count, so the level's keys lie ready again the next time round the loop.
/// </summary>
public sealed class Key : MonoBehaviour
{
    /// <summary>Taken in this scene.</summary>
    public bool IsCollect;
    /// <summary>The key's name; its flag is "Key" + this.</summary>
    public string KeyName = "";
    /// <summary>The flash played where the key was taken (may be empty).</summary>
    [Wired] public ParticleSystem? CollectFlash;

    /// <summary>The saved flag of a key named <paramref name="keyName"/>.</summary>
    public static string PrefKey(string keyName) => "Key" + keyName;

    /// <summary>This key's flag, made as it starts rather than as it is taken.</summary>
    [NonSerialized] private string? _flag;

    private string Flag => _flag ??= PrefKey(KeyName);

    public override void Start()
    {
        if (Prefs.GetInt(Flag, 0) == 1) Destroy(gameObject);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Player)) TakeKey();
    }

    /// <summary>Takes the key: sound, a short buzz, the flag saved at once, one key more, and the key is gone.</summary>
    public void TakeKey()
    {
        if (IsCollect) return;
        GameManager.Instance?.AM?.Play("KeyCollect");
        PlatformServices.Current.Haptics.Vibrate(10);
        IsCollect = true;
        Prefs.SetInt(Flag, 1);
        Prefs.Save();
        GameManager.Instance?.AddKey();
        if (CollectFlash is not null)
        {
            // The flash stays behind a moment where the key was.
            var flash = CollectFlash.transform;
            flash.SetParent(null, worldPositionStays: true);
            CollectFlash.Play();
            Destroy(flash.gameObject, 1.5f);
        }
        gameObject.SetActive(false);
    }
}
