using System.Collections;
using System.Numerics;
using Trimlands.Engine;

namespace Trimlands.Game;

/// <summary>
/// A golden bomb in the field. Touched by the player it swells, pops and sends out a blast that
/// turns the grass around it golden, the box of its reach growing in 25 steps to 5.5 units from
/// its centre along each axis; a golden blade pays a coin when cut. The bomb comes back 50 seconds
/// after the blast; touched again before that, it does nothing.
/// </summary>
public sealed class GoldenBomb : MonoBehaviour
{
    public const int Steps = 25;
    public const float StepGrowth = 0.22f;
    public const float RespawnSeconds = 50f;

    public bool IsFired;
    public Transform? MainBody;
    public ParticleSystem? EnergyBlowParticle;
    public Material? GoldenbombColor;
    public LayerMask GrassMask;
    public Collider[] hitColliders = Array.Empty<Collider>();
    public float AlreadyCovered;

    public override void OnTriggerEnter(Collider other)
    {
        if (IsFired || !other.CompareTag("Player")) return;
        IsFired = true;
        StartCoroutine(Blast());
    }

    private IEnumerator Blast()
    {
        if (MainBody is { } body)
            body.TweenScale(1.5f, 0.2f).OnComplete(() =>
                body.TweenScale(0.2f, 0.1f).OnComplete(() => body.gameObject.SetActive(false)));
        yield return new WaitForSeconds(0.2f);
        GameManager.Instance?.AM?.Play("GoldenBomb");
        EnergyBlowParticle?.Play();
        AlreadyCovered = 0f;
        var step = new WaitForSeconds(0.01f);
        for (int k = 0; k < Steps; k++)
        {
            AlreadyCovered += StepGrowth;
            hitColliders = Physics.OverlapBox(transform.Position, new Vector3(AlreadyCovered), GrassMask, QueryTriggerInteraction.Collide);
            foreach (var hit in hitColliders) Gild(hit);
            yield return step;
        }
        Invoke(nameof(Respawn), RespawnSeconds);
    }

    /// <summary>Gives a blade the golden look and makes it golden; anything in the mask that is not a blade is left alone.</summary>
    private void Gild(Collider hit)
    {
        var golden = hit.GetComponent<GoldenGrass>();
        if (golden is null)
        {
            // Blades are made golden-capable the first time a blast reaches them.
            if (hit.GetComponent<GrassWaving>() is null) return;
            golden = hit.gameObject.AddComponent<GoldenGrass>();
        }
        var renderer = hit.GetComponent<MeshRenderer>();
        if (renderer is not null && GoldenbombColor is not null) renderer.SharedMaterial = GoldenbombColor;
        golden.UseAsGoldenBomb();
    }

    public void Respawn()
    {
        IsFired = false;
        if (MainBody is null) return;
        MainBody.gameObject.SetActive(true);
        MainBody.TweenScale(1f, 0.5f);
    }
}
