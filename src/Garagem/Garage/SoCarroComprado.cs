using Garagem.Platform;

namespace Garagem.Garage;

/// <summary>
/// Shows some objects only while the showroom's chosen car is owned (the "Seu" badge, the "Personalizar" button) and
/// closes others when it is not (the customisation panel).
/// </summary>
/// <remarks>Put it on an object that stays active: a hidden object would stop its own script.</remarks>
public sealed class SoCarroComprado : Script
{
    /// <summary>Active exactly while the chosen car is owned.</summary>
    public SceneObject[] Mostrar = Array.Empty<SceneObject>();

    /// <summary>Closed whenever the chosen car is not owned; left as they are otherwise.</summary>
    public SceneObject[] Fechar = Array.Empty<SceneObject>();

    /// <summary>Slots the showroom shows (0 to this minus one).</summary>
    public int Vagas = SelectionCarros.SlotsForSale;

    protected override void OnFrame()
    {
        bool owned = ShowroomRules.IsChosenOwned(Vagas);
        for (int i = 0; i < Mostrar.Length; i++)
            Mostrar[i].SetActive(owned);
        if (owned)
            return;
        for (int i = 0; i < Fechar.Length; i++)
            Fechar[i].SetActive(false);
    }
}
