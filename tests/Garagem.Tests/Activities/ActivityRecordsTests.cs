/*
 * Checks RecordesDeAtividades by finishing runs of a private time trial and then reading the
 * outcome back from disk. A test calls Concluir or TodasAsMoedas, then either opens a second
 * PreferenceStore on the game's preferences path or calls Restart on the world, so that what it
 * asserts has come from the files. The damage tests write bad bytes over the records file or the
 * ghost file before the restart. They then look for a ".corrupt-" copy and for what survived.
 * Paths and helper recordings are shared, while the static money counters are set by the tests
 * that read them.
 */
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
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own empty data directory, and Dispose ends it.
    /// </summary>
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
        // A known, non-zero balance shows that the prize is added to the money and does not
        // replace it.
        DataGame.Result = 1_000f;
        // Lower is better in a time trial and a limit counts when it is met exactly: 14 s reaches
        // the limits 18 and 14 but not 12, hence two stars. The second star adds half of the base
        // prize, hence the factor 1.5.
        var result = _world.Host.GetSystem<RecordesDeAtividades>().Concluir(Trial, 14f, null, segundoCatalogo: false);
        Assert.Equal(2, result.Estrelas);
        Assert.Equal(Estrelas.PremioBase(1) * 1.5f, result.Premio);

        // Read by a second store straight from the disk while the game still runs: nothing waits for a later flush.
        using var onDisk = new PreferenceStore(_world.Prefs.FilePath);
        Assert.Equal(1_000f + result.Premio, onDisk.GetFloat(MainCatalogKeys.Money));
        Assert.True(File.Exists(FilePath));
    }

    /// <summary>
    /// GhostPath can return null, so the ! states that this trial's id does yield a path.
    /// </summary>
    private string GhostPath => ArquivoDeRecordes.GhostPath(FilePath, Trial.Id)!;

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>
    /// The angle between two rotations is twice the arccosine of their dot product. Abs is needed
    /// because q and -q are the same rotation, and Clamp because rounding could push the dot
    /// product just over 1, where Acos gives NaN. Two yaws 90 degrees apart have a dot product of
    /// 0.7071, whose arccosine is 45 degrees, doubled to 90.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    // Samples spread unevenly in time, as a game clock gives them.
    private static Fantasma Recording()
    {
        var ghost = new Fantasma(0, 10f);
        // The offset i % 3 makes the samples 0, 4 and 8 ms late in turn, so a player that assumed
        // an even spacing would miss the recorded positions. The X step of 1.234567 and the
        // turning yaw make neighbouring samples differ in both place and rotation.
        for (int i = 0; i < 40; i++)
            ghost.Gravar(i * Fantasma.Intervalo + (i % 3) * 0.004f, new Vector3(-100f + i * 1.234567f, 0.512345f, 0.25f * i), Yaw(90f + i));
        return ghost;
    }

    [Fact]
    public void The_best_stars_and_ghost_come_back_after_a_restart_and_a_worse_run_keeps_them()
    {
        var ghost = Recording();
        var records = _world.Host.GetSystem<RecordesDeAtividades>();
        records.Concluir(Trial, 13.5f, ghost, false);
        // 17 s earns one star against the two of 13.5 s. The ghost handed in here is empty, so if
        // the worse run replaced the best one, the count of 40 after the restart would fail.
        var worse = records.Concluir(Trial, 17f, new Fantasma(), false);
        Assert.False(worse.NovoRecorde);
        // A run that earns no new star pays a twentieth of the base prize.
        Assert.Equal(Estrelas.PremioBase(1) / 20f, worse.Premio);

        _world.Restart();
        var r = _world.Host.GetSystem<RecordesDeAtividades>().Get(Trial.Id);
        Assert.Equal(13.5f, r.Melhor);
        Assert.Equal(2, r.Estrelas);
        // Both finishes count as runs, although the second one left the best, the stars and the
        // ghost as they were.
        Assert.Equal(2, r.Vezes);
        Assert.NotNull(r.Fantasma);
        Assert.Equal(40, r.Fantasma!.Quantidade);
        // Played back from the replay track file, the ghost is where the recording was at every sample, within a centimetre.
        for (int i = 0; i < 40; i++)
        {
            // Asks for the recorded time of the sample, not i times the interval, because the
            // recording is uneven.
            var (p, rotation) = r.Fantasma.Em(ghost.Tempo(i));
            Assert.True(Vector3.Distance(p, ghost.Posicao(i)) < 0.01f, $"sample {i}: {p}");
            Assert.True(Degrees(rotation, Yaw(90f + i)) < 0.1f, $"sample {i}");
        }
        Assert.True(File.Exists(GhostPath));
        // The ghost lives in its own file, so the text file must not carry its key.
        Assert.DoesNotContain("fantasma", File.ReadAllText(FilePath));
    }

    // The records file of the earlier version kept the ghost as a text line every 0.1 s.
    [Fact]
    public void An_older_files_text_ghost_is_read_and_moved_into_its_own_file_at_the_next_save()
    {
        // A sample is "x,y,z,heading" and samples are joined by semicolons; i = 1 gives
        // "1.500,0.400,-0.250,46.0". The invariant format matters, since a culture with a decimal
        // comma would break the comma-separated fields.
        var line = new StringBuilder();
        for (int i = 0; i < 30; i++)
            line.Append(i > 0 ? ";" : "").Append(FormattableString.Invariant($"{i * 1.5f:F3},0.400,{-i * 0.25f:F3},{45f + i:F1}"));
        File.WriteAllText(FilePath, ArquivoDeRecordes.Header + "\ntempo-reta.melhor = 13.5\ntempo-reta.estrelas = 2\ntempo-reta.vezes = 1\ntempo-reta.fantasma = " + line + "\n");
        _world.Restart();
        var records = _world.Host.GetSystem<RecordesDeAtividades>();
        var old = records.Get(Trial.Id).Fantasma!;
        Assert.Equal(30, old.Quantidade);
        // 20 s is over the widest limit and slower than 13.5 s, so this finish changes neither the
        // best nor the stars. It is here to cause the save that moves the ghost.
        records.Concluir(Trial, 20f, null, false);

        _world.Restart();
        Assert.DoesNotContain("fantasma", File.ReadAllText(FilePath));
        var moved = _world.Host.GetSystem<RecordesDeAtividades>().Get(Trial.Id).Fantasma!;
        Assert.Equal(13.5f, _world.Host.GetSystem<RecordesDeAtividades>().Get(Trial.Id).Melhor);
        for (int i = 0; i < 30; i++)
        {
            // The text samples carry no time, so sample i is expected at i tenths of a second:
            // sample 10 at 1.0 s, with X 15, Z -2.5 and a yaw of 55 degrees.
            var (p, rotation) = moved.Em(i * 0.1f);
            Assert.True(Vector3.Distance(p, new Vector3(i * 1.5f, 0.4f, -i * 0.25f)) < 0.01f, $"sample {i}: {p}");
            Assert.True(Degrees(rotation, Yaw(45f + i)) < 0.1f, $"sample {i}");
        }
    }

    /// <summary>
    /// Two cases start from a valid recording, so the reader has to notice both missing and surplus
    /// bytes and cannot rely on the beginning looking right.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedGhosts => new()
    {
        { "cut short", Recording().Bytes()[..200] },
        { "not a track", Encoding.UTF8.GetBytes("x,y,z;1,2,3\n") },
        { "trailing bytes", [.. Recording().Bytes(), 0x01, 0x02] },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(DamagedGhosts))]
    public void A_damaged_ghost_file_is_set_aside_and_the_best_stays(string what, byte[] bytes)
    {
        // A good finish comes first, so that the best time is already saved in the text file and
        // the damage touches the ghost alone.
        _world.Host.GetSystem<RecordesDeAtividades>().Concluir(Trial, 13.5f, Recording(), false);
        File.WriteAllBytes(GhostPath, bytes);
        _world.Restart();
        var r = _world.Host.GetSystem<RecordesDeAtividades>().Get(Trial.Id);
        Assert.Null(r.Fantasma);
        Assert.Equal(13.5f, r.Melhor);
        // Setting aside means a copy under a ".corrupt-" name and nothing left at the old path,
        // which keeps the next start from meeting the same damage.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(GhostPath)!, Path.GetFileName(GhostPath) + ".corrupt-*"));
        Assert.False(File.Exists(GhostPath), what);
    }

    /// <summary>
    /// One bad value condemns the whole file: the number, ghost and stars cases have a valid header
    /// and a single wrong line. Stars go from 0 to 3, so 7 is out of range.
    /// </summary>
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
        // NaN stands for "no best yet".
        Assert.True(float.IsNaN(records.Get(Trial.Id).Melhor), what);
        Assert.Single(Directory.GetFiles(_world.DataDirectory, ArquivoDeRecordes.FileName + ".corrupt-*"));
        // And the next finish writes a good file again.
        records.Concluir(Trial, 18f, null, false);
        // The restart makes the game read its newly written file; without it the 18 s could come
        // from memory.
        _world.Restart();
        Assert.Equal(18f, _world.Host.GetSystem<RecordesDeAtividades>().Get(Trial.Id).Melhor);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    public void A_fifo_or_device_in_place_of_the_file_never_hangs_the_start_and_is_set_aside(string kind)
    {
        // Opening a FIFO that has no writer blocks the reader, and an endless device never reaches
        // an end of file, so a plain read to the end would stop the start-up here.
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
        // The two calls differ by order alone: the first pays the full hunt prize, the second the
        // repeat prize. Passing true sends the money to the second catalogue, whose key is read
        // below.
        Assert.Equal(RecordesDeAtividades.PremioCacaMoedas, records.TodasAsMoedas(segundoCatalogo: true));
        Assert.Equal(RecordesDeAtividades.PremioCacaMoedasRepetida, records.TodasAsMoedas(segundoCatalogo: true));
        using var onDisk = new PreferenceStore(_world.Prefs.FilePath);
        Assert.Equal(RecordesDeAtividades.PremioCacaMoedas + RecordesDeAtividades.PremioCacaMoedasRepetida, onDisk.GetFloat(SecondCatalogKeys.Money));
    }
}
