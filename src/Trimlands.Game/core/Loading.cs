using System.Collections;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>The loading scene: fills its bar and opens the level the saved progress points at.</summary>
public sealed class Loading : MonoBehaviour
{
    public AsyncOperation? asyncOperation;
    /// <summary>Seconds the bar takes to fill, and the wait before the level opens.</summary>
    public float time = 2f;
    public Image? Slider;

    public override void Start() => StartCoroutine(LoadNext());

    private IEnumerator LoadNext()
    {
        if (Slider is not null)
        {
            Slider.TweenFillAmount(1f, time).SetEase(Ease.Flash);
        }
        int scene = ChooseLevelScene();
        if (scene > 0)
        {
            asyncOperation = SceneManager.LoadSceneAsync(scene);
            asyncOperation.AllowSceneActivation = false;
        }
        yield return new WaitForSeconds(time);
        if (asyncOperation is not null) asyncOperation.AllowSceneActivation = true;
    }

    /// <summary>The first level not yet finished; once all are, the one after the level finished last.</summary>
    public static int ChooseLevelScene()
    {
        int unfinished = GameManager.FirstUnfinishedLevel();
        if (unfinished != 0) return unfinished;
        return Prefs.GetInt("LastCompleteLevel", 1) switch
        {
            1 => 2,
            2 => 3,
            3 => 4,
            4 => 1,
            _ => 0,
        };
    }
}
