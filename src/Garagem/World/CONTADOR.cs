using System.Collections;
using Garagem.Platform.Audio;
using Garagem.Platform.Physics;
using Garagem.Platform.Ui;
using Garagem.Platform;

namespace Garagem.World;

/// <summary>
/// A one-shot trigger point: the first thing to enter shows the picture, plays the sound once and switches the
/// point's colliders off; the picture hides after <see cref="TempoDaImagem"/> and the point goes when the sound ends.
/// </summary>
public sealed class CONTADOR : Script
{
    private Collider[] Colisores = Array.Empty<Collider>();
    private AudioSource? emissorSom;

    /// <summary>Seconds the picture stays shown.</summary>
    public float TempoDaImagem = 1f;

    public AudioClip? AudioImagem;

    public Image _Imagem = null!;

    protected override void OnFirstFrame()
    {
        _Imagem.Owner.SetActive(false);
        emissorSom = GetComponent<AudioSource>();
        emissorSom!.Clip = AudioImagem;
        Colisores = Owner.GetComponentsInChildren<Collider>(includeInactive: true).ToArray();
    }

    protected override void OnTriggerEntered(Collider other) => StartRoutine(EsperarTempo(TempoDaImagem));

    private IEnumerator EsperarTempo(float tempo)
    {
        _Imagem.Owner.SetActive(true);
        // No clip, no sound: the routine goes on and stops at the clip's length below.
        if (emissorSom!.Clip is { } clip)
            emissorSom.PlayOneShot(clip);
        foreach (var c in Colisores)
            c.Enabled = false;
        yield return new WaitSeconds(tempo);
        _Imagem.Owner.SetActive(false);
        // Counted from the contact: the object goes when the sound has finished.
        SceneObject.Destroy(Owner, emissorSom.Clip!.Length - tempo);
    }
}
