/*
 * Runs a complete host on a preference file in a temporary folder and compares what the file holds
 * before and after. The file is seeded and closed, the host runs on the same folder from the
 * chosen scene and is disposed, and then the file is opened again. These phases must not overlap,
 * since the final checks are about what reached the disk and not about values in memory. A second
 * test follows the tagged store object through a scene change.
 */
using Garagem.Platform;
using Garagem.Platform.Headless;
using Garagem.Progress;
using Garagem.Scenes;
using Garagem.Tests.Preferences;

namespace Garagem.Tests.Progress;

/// <summary>Starting the game in any scene (the desktop's --scene) loads the stored progress before the scene can overwrite it.</summary>
public sealed class StartSceneProgressTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Has to be the file the host opens for this DataDirectory. With another name the host would
    /// start without the seeded progress.
    /// </summary>
    private string PrefsPath => Path.Combine(_dir.Path, Host.PreferenceFileName);

    /// <summary>
    /// A start scene missing from this list is not covered by the theory below.
    /// </summary>
    public static TheoryData<string> EveryScene => new()
    {
        GameScenes.Boot, GameScenes.Menu, GameScenes.Showroom, GameScenes.LoadingDrive, GameScenes.Drive,
        GameScenes.SecondShowroom, GameScenes.LoadingSecondDrive, GameScenes.SecondDrive,
    };

    // Guards the --scene fault: a start outside the boot scene stored a balance of 0 and no cars over the saved ones.
    [Theory]
    [MemberData(nameof(EveryScene))]
    public void A_start_in_any_scene_keeps_the_stored_balance_cars_and_choices(string scene)
    {
        using (var seed = PrefsKit.Reopen(PrefsPath))
        {
            seed.SetFloat(MainCatalogKeys.Money, 120000f);
            seed.SetFloat(MainCatalogKeys.Car[0], 1f);
            seed.SetFloat(MainCatalogKeys.Car[3], 1f);
            seed.SetFloat(MainCatalogKeys.Car[5], 1f);
            seed.SetInt(MainCatalogKeys.WheelSet, 4);
            seed.SetInt(MainCatalogKeys.SoundBox, 2);
            seed.SetFloat(MainCatalogKeys.Suspension, 0.25f);
        }

        using (var host = GameSetup.CreateHost(new HostOptions { DataDirectory = _dir.Path }, scene))
        {
            // Checked before any frame runs, so it proves the host began in the requested scene.
            Assert.Equal(scene, host.Scenes.ActiveScene);
            // Thirty frames give the scene's scripts time to run their hooks and write to the
            // preferences, which is when stored progress could be lost.
            new HeadlessDriver(host).RunFrames(30);
            Assert.Equal(120000f, DataGame.Result);
        }

        using var after = PrefsKit.Reopen(PrefsPath);
        Assert.Equal(120000f, after.GetFloat(MainCatalogKeys.Money));
        for (int slot = 0; slot < MainCatalogKeys.SlotCount; slot++)
            Assert.Equal(slot is 0 or 3 or 5 ? 1f : 0f, after.GetFloat(MainCatalogKeys.Car[slot], -1f));
        Assert.Equal(4, after.GetInt(MainCatalogKeys.WheelSet));
        Assert.Equal(2, after.GetInt(MainCatalogKeys.SoundBox));
        Assert.Equal(0.25f, after.GetFloat(MainCatalogKeys.Suspension));
    }

    [Fact]
    public void A_start_outside_the_boot_scene_keeps_one_store_object_alive_as_the_boot_scene_does()
    {
        using var host = GameSetup.CreateHost(new HostOptions { DataDirectory = _dir.Path }, GameScenes.Showroom);
        new HeadlessDriver(host).RunFrames(2);
        var store = Assert.Single(host.FindWithTag(DataGame.StoreTag));
        Assert.NotNull(store.GetComponent<DataGame>());
        host.Scenes.Load(GameScenes.Menu);
        new HeadlessDriver(host).RunFrames(2);
        // Same instance and still the only one: the scene change neither destroyed the store nor
        // added a second beside it.
        Assert.Same(store, Assert.Single(host.FindWithTag(DataGame.StoreTag)));
    }
}
