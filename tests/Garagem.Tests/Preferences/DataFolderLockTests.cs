/*
 * Checks how DataFolderLock.TryAcquire claims a data folder: free, held by this process, held by
 * another process, or impossible to use. It returns a state, a lock to dispose when the state is
 * Ready, and a message for the player. The tests work on a path inside a temporary folder that is
 * left uncreated, so each one decides what the claim finds there.
 */
using System.Diagnostics;
using Garagem.Platform.Preferences;

namespace Garagem.Tests.Preferences;

/// <summary>One game per data folder, and a clear refusal of a folder that cannot be used.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string Folder => _dir.File("dados");

    [Fact]
    public void A_second_claim_is_refused_without_touching_the_folder_until_the_first_is_released()
    {
        Assert.Equal(DataFolderState.Ready, DataFolderLock.TryAcquire(Folder, out var first, out _));
        string lockFile = Path.Combine(Folder, DataFolderLock.FileName);
        // Reading it would take a shared lock, so the file is compared by its metadata while held.
        long length = new FileInfo(lockFile).Length;
        DateTime written = File.GetLastWriteTimeUtc(lockFile);

        // Same process, different claim: the lock has to refuse this too, not just a second
        // program.
        Assert.Equal(DataFolderState.InUse, DataFolderLock.TryAcquire(Folder, out var second, out string message));
        Assert.Null(second);
        Assert.Equal("O Garagem já está aberto com esta pasta de dados", message);
        Assert.Equal(new[] { DataFolderLock.FileName }, Directory.GetFiles(Folder).Select(Path.GetFileName));
        Assert.Equal(length, new FileInfo(lockFile).Length);
        Assert.Equal(written, File.GetLastWriteTimeUtc(lockFile));

        first!.Dispose();
        // Readable again once released. The file stays behind holding the process id and a
        // newline, and the next claim must succeed in spite of it.
        Assert.Equal(Environment.ProcessId + "\n", File.ReadAllText(lockFile));
        Assert.Equal(DataFolderState.Ready, DataFolderLock.TryAcquire(Folder, out var third, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_killed_holder_leaves_the_folder_free()
    {
        // A real second process is needed, as only its death shows what the system does with a
        // lock nobody released. Redirecting the output requires UseShellExecute to be false.
        var start = new ProcessStartInfo(PreferenceKillTests.DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in new[] { "exec", PreferenceKillTests.ChildDll(), "--lock", Folder })
            start.ArgumentList.Add(arg);
        using var child = Process.Start(start)!;
        try
        {
            // Blocks until the child reports that it holds the lock, which avoids racing it. A
            // child that dies early gives null, so the test fails instead of waiting.
            Assert.Equal("locked", child.StandardOutput.ReadLine());
            Assert.Equal(DataFolderState.InUse, DataFolderLock.TryAcquire(Folder, out _, out _));
        }
        finally
        {
            child.Kill(); // SIGKILL: the child gets no chance to unlock
            // The claim below must not run before the process is really gone, because Kill only
            // requests the end.
            child.WaitForExit();
        }
        Assert.Equal(DataFolderState.Ready, DataFolderLock.TryAcquire(Folder, out var held, out _));
        held!.Dispose();
    }

    [Fact]
    public void A_file_where_the_folder_should_be_is_refused_with_the_folder_named()
    {
        File.WriteAllText(Folder, "não sou uma pasta");
        Assert.Equal(DataFolderState.Unusable, DataFolderLock.TryAcquire(Folder, out var held, out string message));
        Assert.Null(held);
        Assert.Equal($"a pasta de dados '{Folder}' é um arquivo, não uma pasta", message);

        // One level deeper, the path runs through a file, so the folder cannot be created. The
        // message then names the deeper path, and the file keeps its contents in both cases.
        string below = Path.Combine(Folder, "garagem");
        Assert.Equal(DataFolderState.Unusable, DataFolderLock.TryAcquire(below, out _, out message));
        Assert.Equal($"não foi possível criar a pasta de dados '{below}': parte do caminho não é uma pasta", message);
        Assert.Equal("não sou uma pasta", File.ReadAllText(Folder));
    }

    // Guards: a data folder that is a symlink loop was reported as "é um arquivo, não uma pasta".
    [Theory]
    [InlineData("loop", "é um link em ciclo")]
    [InlineData("fifo", "é um FIFO (pipe), não uma pasta")]
    public void A_link_loop_or_a_fifo_where_the_folder_should_be_is_named_as_what_it_is(string kind, string said)
    {
        Garagem.Tests.Files.HostileFiles.Make(kind, Folder);
        Assert.Equal(DataFolderState.Unusable, DataFolderLock.TryAcquire(Folder, out var held, out string message));
        Assert.Null(held);
        // Only the start is compared, so the message may go on with further detail.
        Assert.StartsWith($"a pasta de dados '{Folder}' {said}", message);
    }
}
