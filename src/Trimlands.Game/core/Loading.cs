using System.Collections;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>The loading scene: fills its bar and opens the level the saved progress points at.</summary>
public sealed class Loading : MonoBehaviour
{
    public AsyncOperation? asyncOperation;
    /// <summary>Seconds the bar takes to fill, and the wait before the level opens.</summary>
    public float time = 2f;
    [Wired] public Image? Slider;

    public override void Start() => StartCoroutine(LoadNext());

    private IEnumerator LoadNext()
    {
        if (Slider is not null)
        {
            Slider.TweenFillAmount(1f, time).SetEase(Ease.Flash);
        }
        asyncOperation = SceneManager.LoadSceneAsync(ChooseLevelScene());
        asyncOperation.AllowSceneActivation = false;
        yield return new WaitForSeconds(time);
        if (asyncOperation is not null) asyncOperation.AllowSceneActivation = true;
    }

    /// <summary>
    /// The first level not yet finished; once all are, the one after the level finished last. A saved
    /// last level that is no level (a damaged or hand-edited save) counts as never written, with one
    /// log line, so the loading scene always opens a level.
    /// </summary>
    public static int ChooseLevelScene()
    {
        int unfinished = GameManager.FirstUnfinishedLevel();
        if (unfinished != 0) return unfinished;
        int last = Prefs.GetInt("LastCompleteLevel", 1);
        if (last is < 1 or > 4)
        {
            Log.Warning($"Loading: \"LastCompleteLevel\" holds {last.ToString(System.Globalization.CultureInfo.InvariantCulture)}, which is no level; it is ignored and level 2 opens, as after the first pass");
            last = 1;
        }
        return last % 4 + 1;
    }
}
