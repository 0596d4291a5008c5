/*
 * Checks the short reasons that ErrorText.Reason gives for exceptions. Real faults are provoked on
 * disk and in memory, so the exceptions carry the runtime's own messages, and the reason must be
 * the Portuguese text without that message. I/O errors built by hand check the choice by error
 * code, and the last test covers the game's own texts and faults with no wording of their own.
 */
using Garagem.Platform;

namespace Garagem.Tests.Runtime;

/// <summary>Failure reasons for the log come in Portuguese, not in the runtime's own English texts.</summary>
public sealed class ErrorTextTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "garagem-tests", "erros-" + Guid.NewGuid().ToString("N"));

    public ErrorTextTests()
    {
        Directory.CreateDirectory(_dir);
        // The "file used as a folder" case needs a real file to stand where a folder is expected.
        File.WriteAllText(Path.Combine(_dir, "arquivo.txt"), "x");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string> RealFaults => new()
    {
        { "missing file", "arquivo não encontrado" },
        { "missing folder", "pasta não encontrada" },
        { "folder read as a file", "acesso negado (sem permissão)" },
        { "file used as a folder", "pasta não encontrada" },
        { "null field", "referência ausente (um campo não foi ligado)" },
        { "index", "índice fora do intervalo" },
    };

    /// <summary>
    /// Throws for each kind listed in RealFaults. An unknown kind falls through without throwing,
    /// and the test then fails on its null check, so a new row needs a case here too.
    /// </summary>
    private void Fault(string kind)
    {
        switch (kind)
        {
            case "missing file":
                File.ReadAllBytes(Path.Combine(_dir, "nada.mp3"));
                break;
            case "missing folder":
                File.ReadAllBytes(Path.Combine(_dir, "sumiu", "nada.mp3"));
                break;
            case "folder read as a file":
                File.ReadAllBytes(_dir);
                break;
            case "file used as a folder":
                File.WriteAllText(Path.Combine(_dir, "arquivo.txt", "dentro.txt"), "y");
                break;
            case "null field":
                string? none = null;
                _ = none!.Length;
                break;
            case "index":
                var two = new int[2];
                // The kind "index" has 5 letters, so this reads element 5 of an array of 2. Going
                // through a variable keeps the index from being a constant.
                _ = two[kind.Length];
                break;
        }
    }

    [Theory]
    [MemberData(nameof(RealFaults))]
    public void A_system_fault_is_named_in_portuguese_without_the_runtimes_text(string kind, string expected)
    {
        // Lines read "Erro ao carregar …: Could not find file '…'" and "Access to the path … is denied".
        var ex = Record.Exception(() => Fault(kind));
        Assert.NotNull(ex);
        string reason = ErrorText.Reason(ex);
        Assert.Equal(expected, reason);
        Assert.DoesNotContain(ex.Message, reason);
    }

    /// <summary>
    /// 28 and 30 are the plain Linux error numbers; the other two are Windows codes wrapped as
    /// HRESULTs. The message is the same in all four rows, so only the code can decide the answer.
    /// </summary>
    [Theory]
    [InlineData(28, "o disco está cheio")]
    [InlineData(30, "o sistema de arquivos é somente leitura")]
    [InlineData(unchecked((int)0x80070020), "o arquivo está em uso por outro programa")]
    [InlineData(unchecked((int)0x80070070), "o disco está cheio")]
    public void Io_errors_are_named_by_their_code_on_linux_and_windows(int hresult, string expected) =>
        Assert.Equal(expected, ErrorText.Reason(new IOException("No space left on device", hresult)));

    [Fact]
    public void Our_own_texts_pass_through_and_unknown_system_faults_name_only_their_kind()
    {
        Assert.Equal("o modelo não está registrado", ErrorText.Reason(new InvalidOperationException("o modelo não está registrado")));
        // Current is 0 before the first MoveNext, and comparing an int with a plain object throws
        // an ArgumentException whose text comes from the runtime. Only the type name may appear in
        // the reason.
        var system = Record.Exception(() => new List<int>().GetEnumerator().Current.CompareTo(new object()));
        Assert.NotNull(system);
        Assert.Equal("erro inesperado (" + system.GetType().Name + ")", ErrorText.Reason(system));
    }
}
