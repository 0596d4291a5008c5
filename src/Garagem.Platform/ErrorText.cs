namespace Garagem.Platform;

/// <summary>
/// Why an operation failed, in Portuguese words for the log: the system's own exception texts are in the language of
/// the runtime (English here), so the common file and program faults are named by their kind and error code instead.
/// </summary>
public static class ErrorText
{
    /// <summary>
    /// The reason for the failure: known kinds in Portuguese; others by their own message when our code threw them
    /// (our texts are Portuguese), else as an unexpected error of their kind.
    /// </summary>
    public static string Reason(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        if (ex is IOException io && ByCode(io.HResult) is string byCode)
            return byCode;
        // Raised by the runtime itself wherever the fault is, our own code included.
        string? runtime = ex switch
        {
            NullReferenceException => "referência ausente (um campo não foi ligado)",
            IndexOutOfRangeException => "índice fora do intervalo",
            DivideByZeroException => "divisão por zero",
            InvalidCastException => "tipo incompatível",
            OutOfMemoryException => "memória insuficiente",
            _ => null,
        };
        if (runtime is not null)
            return runtime;
        if (ThrownByUs(ex))
            return ex.Message.ReplaceLineEndings(" ");
        return ex switch
        {
            FileNotFoundException => "arquivo não encontrado",
            DirectoryNotFoundException => "pasta não encontrada",
            PathTooLongException => "o caminho é longo demais",
            EndOfStreamException => "o arquivo terminou antes do esperado",
            UnauthorizedAccessException => "acesso negado (sem permissão)",
            IOException => "erro de leitura ou gravação",
            ArgumentOutOfRangeException => "índice fora do intervalo",
            FormatException => "valor em formato inválido",
            TimeoutException => "o tempo de espera acabou",
            OperationCanceledException => "operação cancelada",
            NotSupportedException => "operação não suportada",
            _ => "erro inesperado (" + ex.GetType().Name + ")",
        };
    }

    // On Linux .NET leaves the errno in HResult; on Windows it is 0x8007xxxx around the Win32 error code.
    private static string? ByCode(int hresult)
    {
        if ((uint)hresult >> 16 == 0x8007)
        {
            return (hresult & 0xFFFF) switch
            {
                2 => "arquivo não encontrado",
                3 => "pasta não encontrada",
                5 => "acesso negado (sem permissão)",
                19 => "o disco está protegido contra gravação",
                32 or 33 => "o arquivo está em uso por outro programa",
                39 or 112 => "o disco está cheio",
                206 => "o caminho é longo demais",
                _ => null,
            };
        }
        return hresult switch
        {
            1 or 13 => "acesso negado (sem permissão)",
            2 => "arquivo não encontrado",
            5 => "erro de leitura ou gravação no disco",
            16 or 26 => "o arquivo está em uso",
            20 => "parte do caminho não é uma pasta",
            21 => "há uma pasta no lugar do arquivo",
            28 or 122 => "o disco está cheio",
            30 => "o sistema de arquivos é somente leitura",
            36 => "o nome ou o caminho é longo demais",
            _ => null,
        };
    }

    // An exception made in a Garagem assembly (or never thrown) carries one of our own texts.
    private static bool ThrownByUs(Exception ex) =>
        ex.TargetSite?.DeclaringType?.Assembly.GetName().Name is not string name
        || name.StartsWith("Garagem", StringComparison.Ordinal);
}
