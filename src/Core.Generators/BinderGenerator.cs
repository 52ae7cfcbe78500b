/*
 * Turns a compilation into up to two source files: ContentModel.Build collects the types to bind,
 * and the two emitters write code from that model.
 */
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Tarvo.Core.Generators;

/// <summary>Generates the content binders of the assembly being compiled.</summary>
[Generator(LanguageNames.CSharp)]
public sealed class BinderGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider, static (output, compilation) =>
        {
            ContentModel? model = ContentModel.Build(compilation, output.ReportDiagnostic, output.CancellationToken);
            // Build returns null when a core base type is missing. Errors it reported still stand
            // when nothing is emitted here.
            if (model is null || model.Types.Count == 0) return;
            output.AddSource("ContentBinders.g.cs", SourceText.From(BinderEmitter.Emit(model, compilation.AssemblyName ?? "Assembly"), Encoding.UTF8));
            if (DesignEmitter.Emit(model) is { } design) output.AddSource("ContentDesign.g.cs", SourceText.From(design, Encoding.UTF8));
        });
    }
}
