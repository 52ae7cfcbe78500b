/*
 * Does all its work in the constructor: parses the source, runs the binder generator over it, then
 * emits the extended compilation to memory. What the generator reports and what the compiler
 * rejects are kept apart. A snippet that does not compile does not throw here, so check Errors
 * before loading Image.
 */
extern alias generators;
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tarvo.Core.Generators.Tests;

/// <summary>A snippet compiled against the engine with the binder generator run over it, as a build would.</summary>
internal sealed class GeneratorRun
{
    /// <summary>
    /// Starts from the runtime's own list of platform assemblies, so a snippet can use what the
    /// test process can; the engine is added by its location.
    /// </summary>
    private static readonly MetadataReference[] s_references =
    [
        .. ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator).Select(p => MetadataReference.CreateFromFile(p)),
        MetadataReference.CreateFromFile(typeof(Tarvo.Core.Engine.Component).Assembly.Location),
    ];

    public GeneratorRun(string source)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var compilation = CSharpCompilation.Create("Snippet",
            [CSharpSyntaxTree.ParseText(source, options)],
            s_references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        // The driver gets the same parse options as the snippet, because a compilation refuses
        // syntax trees of differing language versions.
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new generators::Tarvo.Core.Generators.BinderGenerator().AsSourceGenerator()], parseOptions: options);
        driver = driver.RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);
        GeneratorDiagnostics = diagnostics;
        Generated = string.Concat(driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()));
        using var image = new MemoryStream();
        Emitted = output.Emit(image);
        Image = image.ToArray();
    }

    public ImmutableArray<Diagnostic> GeneratorDiagnostics { get; }
    public string Generated { get; }
    public Microsoft.CodeAnalysis.Emit.EmitResult Emitted { get; }
    public byte[] Image { get; }

    public IEnumerable<string> Errors => Emitted.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error).Select(d => d.ToString());
}
