/*
 * Runs the upgrades and repair panel over two stores, one for upgrades and one for damage, and the
 * player's money in DataGame. Abrir fixes the car being worked on from the showroom's selection,
 * and Fechar forgets it; the buying, repairing and redrawing methods do nothing without it.
 * ComprarEstagio and Reparar check the price against the balance, deduct it, write to the store
 * and then call Refresh. Refresh reads everything back from the stores, so the labels and buttons
 * hold no state of their own.
 */
using System.Globalization;
using Garagem.Garage;
using Garagem.PaintShop;
using Garagem.Platform;
using Garagem.Platform.Ui;
using Garagem.Progress;

namespace Garagem.Upgrades;

/// <summary>
/// The garage's upgrades panel for the showroom's chosen car: each part's stage and a button that buys the next one.
/// Only a car the player owns can be upgraded; short of money nothing changes and the panel says so.
/// </summary>
public sealed class Melhorias : Script
{
    public SceneObject Painel = null!;
    public SceneObject? Personalizar;
    public Label Titulo = null!;
    public Label Saldo = null!;
    public Label Aviso = null!;
    public Label[] Estagios = Array.Empty<Label>();
    /// <summary>
    /// Runs parallel to Estagios and CarUpgrades.Parts: index i is the same part in all three, and
    /// Refresh needs both arrays at least as long as Parts.
    /// </summary>
    public Button[] Comprar = Array.Empty<Button>();
    public Label EstadoDanos = null!;
    public Button BotaoReparar = null!;

    /// <summary>The damage shown on each showroom car, by slot (repaired with it).</summary>
    public Damage.DanosCarro[] Danos = Array.Empty<Damage.DanosCarro>();

    /// <summary>Cars in the showroom, by slot.</summary>
    public int Vagas;

    public bool SegundoCatalogo;

    private readonly CachedText _money = new();
    /// <summary>
    /// Null while the panel is closed. Set once per opening, so it must be assigned before Refresh
    /// is called.
    /// </summary>
    private CarId? _car;

    public bool IsOpen => Painel.ActiveSelf;

    public void Abrir()
    {
        int slot = DataGame.SelectionIndexCar;
        // A selection outside the showroom's slots leaves the panel as it was; with 4 cars, slots
        // 0 to 3 are accepted.
        if (slot < 0 || slot >= Vagas)
            return;
        _car = new CarId(SegundoCatalogo, slot);
        Titulo.Text = "Melhorias: " + _car.Value.Definition.Name;
        // A car not owned still opens, to show its stages and prices; Refresh then disables its
        // buy buttons.
        Aviso.Text = ShowroomRules.IsChosenOwned(Vagas) ? "" : "Compre o carro para melhorá-lo.";
        Personalizar?.SetActive(false);
        Painel.SetActive(true);
        Refresh();
    }

    public void Fechar()
    {
        _car = null;
        Painel.SetActive(false);
        Personalizar?.SetActive(true);
    }

    /// <summary>Buys the next stage of a part for the open car.</summary>
    public void ComprarEstagio(Peca part)
    {
        if (_car is not { } car || !ShowroomRules.IsChosenOwned(Vagas))
            return;
        var store = Owner.Host.GetSystem<CarUpgradeStore>();
        var now = store.Get(car);
        int next = now[part] + 1;
        // At the last stage there is nothing to buy, and leaving here keeps the price from being
        // asked for a stage that does not exist.
        if (next > CarUpgrades.MaxStage)
            return;
        float price = CarUpgrades.Price(part, next, car.Definition.Price);
        // An exact balance is enough. Written as a negated >= so that a NaN on either side refuses
        // the purchase, which a plain < would let through.
        if (!(DataGame.Result >= price))
        {
            Aviso.Text = string.Format(CultureInfo.CurrentCulture, "Dinheiro insuficiente: {0} custa {1:C0}.", CarUpgrades.Name(part), price);
            return;
        }
        DataGame.Result -= price;
        Aviso.Text = store.Set(car, now.With(part, next))
            ? CarUpgrades.Name(part) + ": " + CarUpgrades.StageName(part, next) + " instalado!"
            : "Não foi possível salvar as melhorias no disco.";
        Refresh();
    }

    /// <summary>Repairs the open car's dents, scratches and cracks for money.</summary>
    public void Reparar()
    {
        if (_car is not { } car)
            return;
        var store = Owner.Host.GetSystem<Damage.CarDamageStore>();
        var damage = store.Get(car);
        if (damage.IsNone)
            return;
        float price = damage.RepairPrice(car.Definition.Price);
        if (!(DataGame.Result >= price))
        {
            Aviso.Text = string.Format(CultureInfo.CurrentCulture, "Dinheiro insuficiente: o reparo custa {0:C0}.", price);
            return;
        }
        DataGame.Result -= price;
        Aviso.Text = store.Set(car, Damage.CarDamage.None) ? "Carro reparado!" : "Não foi possível salvar o reparo no disco.";
        // The store keeps the damage record and Danos the damage shown on the model, so each is
        // cleared separately. The length test covers a slot with no entry, as with the empty
        // default array.
        if (car.Slot < Danos.Length)
            Danos[car.Slot].Reparar();
        Refresh();
    }

    private void Refresh()
    {
        if (_car is not { } car)
            return;
        var u = Owner.Host.GetSystem<CarUpgradeStore>().Get(car);
        bool owned = ShowroomRules.IsChosenOwned(Vagas);
        for (int i = 0; i < CarUpgrades.Parts.Length; i++)
        {
            var part = CarUpgrades.Parts[i];
            int stage = u[part];
            Estagios[i].Text = CarUpgrades.StageName(part, stage);
            // Must come before the price below, which asks for stage + 1.
            if (stage >= CarUpgrades.MaxStage)
            {
                Comprar[i].Caption = "Completo";
                Comprar[i].Interactable = false;
            }
            else
            {
                float price = CarUpgrades.Price(part, stage + 1, car.Definition.Price);
                Comprar[i].Caption = string.Format(CultureInfo.CurrentCulture, "{0} · {1:C0}", CarUpgrades.StageName(part, stage + 1), price);
                // Only ownership counts here: a stage the player cannot afford stays clickable,
                // and ComprarEstagio answers with the price.
                Comprar[i].Interactable = owned;
            }
        }
        var damage = Owner.Host.GetSystem<Damage.CarDamageStore>().Get(car);
        EstadoDanos.Text = damage.IsNone ? "Sem danos" : damage.Impactos.Count == 1 ? "1 batida" : damage.Impactos.Count.ToString(CultureInfo.CurrentCulture) + " batidas";
        BotaoReparar.Interactable = !damage.IsNone;
        BotaoReparar.Caption = damage.IsNone ? "Nada a reparar" : string.Format(CultureInfo.CurrentCulture, "Reparar · {0:C0}", damage.RepairPrice(car.Definition.Price));
        Saldo.Text = _money.Format(DataGame.Result, "Saldo: {0:C0}");
    }
}
