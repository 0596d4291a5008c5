using System.Numerics;
using System.Text;
using Garagem.Activities;
using Garagem.Platform.Preferences;
using Garagem.Progress;
using Garagem.Tests.TestSupport;

namespace Garagem.Tests.Activities;

/// <summary>The records file and the payouts: durable at once, kept across runs, a damaged file set aside.</summary>
public sealed class ActivityRecordsTests : IDisposable
{
    private readonly TestWorld _world = TestWorld.Empty();

    public void Dispose() => _world.Dispose();

    private string FilePath => Path.Combine(_world.DataDirectory, ArquivoDeRecordes.FileName);

    // A time trial of its own, so the town's thresholds can move without touching these cases.
    private static readonly DefinicaoAtividade Trial = new()
    {
        Id = "tempo-reta", Nome = "Reta", Tipo = TipoAtividade.ContraRelogio, Dificuldade = 1,
        Marcador = Vector2.Zero, Largada = Vector2.Zero, RumoLargada = 0f, Pontos = new[] { Vector2.UnitY },
        Limites = new[] { 18f, 14f, 12f },
    };

    [Fact]
    public void A_paying_finish_is_in_the_store_file_on_disk_before_anything_else_runs()
    {
        DataGame.Result = 1_000f;
        var result = _world.Host.GetSystem<RecordesDeAtividades>().Concluir(Trial, 14f, null, segundoCatalogo: false);
        Assert.Equal(2, result.Estrelas);
        Assert.Equal(Estrelas.PremioBase(1) * 1.5f, result.Premio);

        // Read by a second store straight from the disk while the game still runs: nothing waits for a later flush.
        using var onDisk = new PreferenceStore(_world.Prefs.FilePath);
        Assert.Equal(1_000f + result.Premio, onDisk.GetFloat(MainCatalogKeys.Money));
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void The_best_stars_and_ghost_come_back_after_a_restart_and_a_worse_run_keeps_them()
    {
        var ghost = new Fantasma();
        for (int i = 0; i < 40; i++)
            ghost.Gravar(new Vector3(-100f + i * 1.234567f, 0.512345f, 0.25f * i), 90f + i);
        var records = _world.Host.GetSystem<RecordesDeAtividades>();
        records.Concluir(Trial, 13.5f, ghost, false);
        var worse = records.Concluir(Trial, 17f, new Fantasma(), false);
        Assert.False(worse.NovoRecorde);
        Assert.Equal(Estrelas.PremioBase(1) / 20f, worse.Premio);

        _world.Restart();
        var r = _world.Host.GetSystem<RecordesDeAtividades>().Get(Trial.Id);
        Assert.Equal(13.5f, r.Melhor);
        Assert.Equal(2, r.Estrelas);
        Assert.Equal(2, r.Vezes);
        Assert.NotNull(r.Fantasma);
        Assert.Equal(40, r.Fantasma!.Quantidade);
        // Played back from the file, the ghost is where the recording was at every sample, within a centimetre.
        for (int i = 0; i < 40; i++)
        {
            var (p, yaw) = r.Fantasma.Em(i * Fantasma.Intervalo);
            Assert.True(Vector3.Distance(p, new Vector3(ghost[i].X, ghost[i].Y, ghost[i].Z)) < 0.01f, $"sample {i}: {p}");
            Assert.Equal(ghost[i].W, yaw, 0.1f);
        }
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not UTF-8", new byte[] { 0x23, 0x20, 0xFF, 0xFE, 0x0A } },
        { "no header", Encoding.UTF8.GetBytes("tempo-reta.melhor = 12\n") },
        { "a bad number", Encoding.UTF8.GetBytes(ArquivoDeRecordes.Header + "\ntempo-reta.melhor = doze\n") },
        { "a broken ghost", Encoding.UTF8.GetBytes(ArquivoDeRecordes.Header + "\ntempo-reta.fantasma = 1,2;3\n") },
        { "stars out of range", Encoding.UTF8.GetBytes(ArquivoDeRecordes.Header + "\ntempo-reta.estrelas = 7\n") },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_the_records_start_empty(string what, byte[] bytes)
    {
        File.WriteAllBytes(FilePath, bytes);
        _world.Restart();
        var records = _world.Host.GetSystem<RecordesDeAtividades>();
        Assert.True(float.IsNaN(records.Get(Trial.Id).Melhor), what);
        Assert.Single(Directory.GetFiles(_world.DataDirectory, ArquivoDeRecordes.FileName + ".corrupt-*"));
        // And the next finish writes a good file again.
        records.Concluir(Trial, 18f, null, false);
        _world.Restart();
        Assert.Equal(18f, _world.Host.GetSystem<RecordesDeAtividades>().Get(Trial.Id).Melhor);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    public void A_fifo_or_device_in_place_of_the_file_never_hangs_the_start_and_is_set_aside(string kind)
    {
        Garagem.Tests.Files.HostileFiles.Make(kind, FilePath);
        _world.Restart();
        var records = _world.Host.GetSystem<RecordesDeAtividades>();
        Assert.True(float.IsNaN(records.Get(Trial.Id).Melhor));
        records.Concluir(Trial, 18f, null, false);
        _world.Restart();
        Assert.Equal(18f, _world.Host.GetSystem<RecordesDeAtividades>().Get(Trial.Id).Melhor);
    }

    [Fact]
    public void The_coin_hunt_pays_in_full_once_then_a_little_into_the_catalogue_driven()
    {
        DataGame1.Result = 0f;
        var records = _world.Host.GetSystem<RecordesDeAtividades>();
        Assert.Equal(RecordesDeAtividades.PremioCacaMoedas, records.TodasAsMoedas(segundoCatalogo: true));
        Assert.Equal(RecordesDeAtividades.PremioCacaMoedasRepetida, records.TodasAsMoedas(segundoCatalogo: true));
        using var onDisk = new PreferenceStore(_world.Prefs.FilePath);
        Assert.Equal(RecordesDeAtividades.PremioCacaMoedas + RecordesDeAtividades.PremioCacaMoedasRepetida, onDisk.GetFloat(SecondCatalogKeys.Money));
    }
}
