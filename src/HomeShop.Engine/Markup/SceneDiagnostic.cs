using HomeShop.Engine.Tree;

namespace HomeShop.Engine.Markup;

public enum DiagnosticSeverity { Warning, Error }

/// <summary>One finding of the scene loader, with the file and line it is about.</summary>
public sealed record SceneDiagnostic(DiagnosticSeverity Severity, string File, int Line, string Message)
{
    public bool IsError => Severity == DiagnosticSeverity.Error;

    public override string ToString()
        => $"{File}({Line}): {(IsError ? "error" : "warning")}: {Message}";
}

/// <summary>A strict load found errors; every finding is listed in the message.</summary>
public sealed class SceneLoadException : Exception
{
    public IReadOnlyList<SceneDiagnostic> Diagnostics { get; }

    public SceneLoadException(IReadOnlyList<SceneDiagnostic> diagnostics)
        : base("The scene has errors:\n" + string.Join('\n', diagnostics))
    {
        Diagnostics = diagnostics;
    }
}
