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
        if (other.CompareTag(Tags.Player) && ShouldTriggerWork) OnSceneLoad();
    }

    public void OnSceneLoad()
    {
        EventBeforeLoad.Invoke();
        if (ShouldDeleteAllKey) Prefs.DeleteAll();
        var load = _loads.Get();
        load.Changer = this;
        StartCoroutine(load);
        EventAfterLoad.Invoke();
    }

    public void changeTriggerBool(bool Value) => ShouldTriggerWork = Value;

    [NonSerialized] private readonly RoutinePool<WaitAndLoad> _loads = new();

    /// <summary>
    /// The fade plays again; half the wait later the scene loads in the background, held back, and
    /// the other half later it is let in (a wipe loads the loading scene at once). Kept in a pool:
    /// a walk-in while one is under way runs beside it.
    /// </summary>
    private sealed class WaitAndLoad : Routine
    {
        public SceneChanger? Changer;

        public override bool MoveNext()
        {
            var changer = Changer!;
            switch (Step)
            {
                case 0:
                    if (changer.Fadder is not null)
                    {
                        changer.Fadder.SetActive(false);
                        changer.Fadder.SetActive(true);
                    }
                    if (changer.ShouldDeleteAllKey)
                    {
                        SceneManager.LoadScene(0);
                        return false;
                    }
                    return WaitSeconds(changer.waitingTime * 0.5f, 1);
                case 1:
                    changer.asyncOperation = SceneManager.LoadSceneAsync(changer.LoadSceneNumber);
                    changer.asyncOperation.AllowSceneActivation = false;
                    return WaitSeconds(changer.waitingTime * 0.5f, 2);
                default:
                    if (changer.asyncOperation is not null) changer.asyncOperation.AllowSceneActivation = true;
                    return false;
            }
        }
    }
}
