using System.Collections;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>A scene-change trigger: leads into a side scene (and back), or wipes the save and restarts.</summary>
public sealed class SceneChanger : MonoBehaviour
{
    public GameObject? Fadder;
    public int LoadSceneNumber;
    public bool ShouldTriggerWork = true;
    public float waitingTime = 1.5f;
    public SceneEvent EventBeforeLoad = new();
    public SceneEvent EventAfterLoad = new();
    public AsyncOperation? asyncOperation;
    public bool ShouldDeleteAllKey;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && ShouldTriggerWork) OnSceneLoad();
    }

    public void OnSceneLoad()
    {
        EventBeforeLoad.Invoke();
        if (ShouldDeleteAllKey) Prefs.DeleteAll();
        StartCoroutine(WaitAndLoad());
        EventAfterLoad.Invoke();
    }

    public void changeTriggerBool(bool Value) => ShouldTriggerWork = Value;

    private IEnumerator WaitAndLoad()
    {
        if (Fadder is not null)
        {
            Fadder.SetActive(false);
            Fadder.SetActive(true);
        }
        if (ShouldDeleteAllKey)
        {
            SceneManager.LoadScene(0);
            yield break;
        }
        yield return new WaitForSeconds(waitingTime * 0.5f);
        asyncOperation = SceneManager.LoadSceneAsync(LoadSceneNumber);
        asyncOperation.AllowSceneActivation = false;
        yield return new WaitForSeconds(waitingTime * 0.5f);
        asyncOperation.AllowSceneActivation = true;
    }
}
