/*
 * Compiles small C# snippets with the binder generator and checks the diagnostics it reports, the
 * text it generates and how that code behaves when run. The behaviour tests load the compiled
 * image into a load context of its own and reach its types through reflection or dynamic, since
 * the test project cannot name them at compile time. They check for compile errors before loading,
 * because a failed build leaves no assembly to load.
 */
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Generators.Tests;

public sealed class BinderGeneratorTests
{
    private const string Usings = "using Tarvo.Core.Engine; using Tarvo.Core.Designer; using Tarvo.Core.Content; using Tarvo.Core.Mathematics;\n";

    // What cannot be bound fails the build with an error naming the type or the value.
    [Theory]
    [InlineData("public sealed class Crate : Component { [DesignerField] private Hidden _h; private struct Hidden { public float X; } }", "TARVO0002", "'_h' of 'Crate'")]
    [InlineData("public sealed class Crate : Component { [DesignerField] public float Speed { get; init; } }", "TARVO0002", "'Speed' of 'Crate'")]
    [InlineData("public class Holder<T> : Component { public float Speed; }", "TARVO0001", "'Holder<T>'")]
    [InlineData("public sealed class Crate : Component { public Pad Pad; private sealed class Inner { public Pad P; } } public sealed class Pad { [DesignerField] private Secret _s; private struct Secret { public int A; } }", "TARVO0002", "'_s' of 'Pad'")]
    public void A_designer_value_the_generator_cannot_bind_is_a_build_error(string source, string id, string names)
    {
        var run = new GeneratorRun(Usings + source);

        // Exactly one report is expected. In the last case Pad is reached both from Crate and from
        // its nested class, yet its bad field is reported once.
        Diagnostic error = Assert.Single(run.GeneratorDiagnostics);
        Assert.Equal((id, DiagnosticSeverity.Error), (error.Id, error.Severity));
        Assert.Contains(names, error.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Private_fields_setters_and_nested_private_classes_are_bound_and_the_output_compiles()
    {
        var run = new GeneratorRun(Usings + """
            namespace Game.Things;
            public sealed class Crate : Component
            {
                public float Speed = 2f;
                [DesignerField, Range(0f, 5f)] private int _count = 1;
                [DesignerField] public Vec3 Axis { get; private set; } = Vec3.Up;
                [field: DesignerField] public string Label { get; private set; } = "crate";
                public int Frames { get; private set; }
                private int _notStored;
                public Limits Limits;
                public Limits[] More = [];
                private sealed class Secret : Component { private float _x; [DesignerField] private float _y; }
                public int NotStored => _notStored;
            }
            public struct Limits { public float Low; [DesignerField] private float _high; }
            public sealed class Settings : DataAsset { [DesignerField, Min(1f)] private float _scale = 1f; }
            """);

        Assert.Empty(run.GeneratorDiagnostics);
        Assert.Empty(run.Errors);
        // The quotes make these match string literals, not mere mentions of an identifier. Label
        // is expected under its own name and its backing field's, and the nested class under its
        // metadata name with a plus sign.
        foreach (string expected in new[] { "\"Speed\"", "\"_count\"", "\"Axis\"", "\"Label\"", "\"<Label>k__BackingField\"", "\"Frames\"", "\"_high\"", "\"_y\"", "\"_scale\"", "Min = 0d, Max = 5d", "Game.Things.Crate+Secret" })
            Assert.Contains(expected, run.Generated);
        // Without quotes, any mention of the plain private field fails the test; _x below is
        // quoted because those two characters could turn up inside another identifier.
        Assert.DoesNotContain("_notStored", run.Generated);
        Assert.DoesNotContain("\"_x\"", run.Generated);
    }

    [Fact]
    public void Generated_binders_load_save_and_read_back_private_values()
    {
        var run = new GeneratorRun(Usings + """
            namespace Game.Things;
            public sealed class Crate : Component
            {
                [DesignerField, Range(0f, 5f)] private int _count = 1;
                [DesignerField] public Vec3 Axis { get; private set; } = Vec3.Up;
                public Limits Limits;
                public int Frames { get; private set; }
                public int Count => _count;
                public void Tick() => Frames++;
                private sealed class Inner : Component { [DesignerField] private float _y = 2f; }
            }
            public struct Limits { public float Low; [DesignerField] private float _high; public float High => _high; }
            """);
        Assert.Empty(run.Errors);
        Assembly snippet = new AssemblyLoadContext("snippet", isCollectible: true).LoadFromStream(new MemoryStream(run.Image));
        // The file below names Crate as a string, so the snippet's types are registered before it
        // is loaded.
        ContentTypes.Register(snippet);
        var engine = new GameEngine();
        byte[] file = System.Text.Encoding.UTF8.GetBytes("""
            { "objects": [ { "id": "a", "name": "A", "components": [ { "type": "Crate",
              "fields": { "_count": 4, "Axis": [1, 0, 0], "Limits": { "Low": 1, "_high": 9 }, "Frames": 3 } } ] } ] }
            """);

        Scene scene = engine.CreateScene("a");
        Component crate = SceneFile.Load(engine, file, "scenes/a.json", scene)[0].Components[0];
        dynamic d = crate;
        // Leaves Frames different from its initial 0, so its absence from the saved text cannot be
        // put down to an omitted default.
        d.Tick();
        string saved = System.Text.Encoding.UTF8.GetString(SceneFile.Serialize(scene));

        Assert.Equal((4, 1f, 9f), ((int)d.Count, (float)d.Limits.Low, (float)d.Limits.High));
        Assert.Contains("\"_count\": 4", saved);
        Assert.Contains("\"Axis\": [1, 0, 0]", saved);
        Assert.Contains("\"_high\": 9", saved);
        Assert.DoesNotContain("Frames", saved);
        // 6 breaks the Range of 0 to 5 on _count; the load must throw, not clamp the value.
        var outOfRange = Assert.Throws<ContentException>(() => SceneFile.Load(engine, System.Text.Encoding.UTF8.GetBytes(
            """{ "objects": [ { "id": "b", "name": "B", "components": [ { "type": "Crate", "fields": { "_count": 6 } } ] } ] }"""), "scenes/b.json", engine.CreateScene("b")));
        Assert.Contains("fields._count: 6 is out of range (0 to 5)", outOfRange.Message);
    }

    // Tools that build content in code set designer values through typed setters, so a renamed value breaks their build.
    [Fact]
    public void Public_classes_get_typed_setters_that_reach_private_values_and_skip_what_others_cannot_name()
    {
        // Hidden is internal: generated code in the same assembly can name it, but a public setter
        // with it as a parameter would not compile. Quiet is internal as a whole, so no setter
        // class is expected for it.
        var run = new GeneratorRun(Usings + """
            namespace Game.Tools;
            public sealed class Barrel : Component
            {
                [DesignerField] private int _count = 1;
                [DesignerField] public Vec3 Axis { get; private set; } = Vec3.Up;
                [field: DesignerField] public string Label { get; private set; } = "crate";
                [DesignerField] private Hidden _hidden;
                public Hoop Hoop;
                public int Count => _count;
                internal struct Hidden { public float X; }
            }
            public struct Hoop { [DesignerField] private float _high; public float High => _high; }
            internal sealed class Quiet : Component { public float Level; }
            """);
        Assert.Empty(run.Errors);
        // The opening parenthesis limits the search to a setter method; the binder may still
        // mention the field.
        Assert.DoesNotContain("_hidden(", run.Generated);
        Assert.DoesNotContain("QuietDesign", run.Generated);

        Assembly snippet = new AssemblyLoadContext("design", isCollectible: true).LoadFromStream(new MemoryStream(run.Image));
        // Setters are found in a Design namespace below the type's own, in a class named after the
        // type with Design added.
        Type barrelType = snippet.GetType("Game.Tools.Barrel")!, design = snippet.GetType("Game.Tools.Design.BarrelDesign")!;
        dynamic barrel = Activator.CreateInstance(barrelType)!;
        // The setters are static, hence the null target. Each takes the object first and the value
        // second, and keeps the member's exact name, underscore included.
        design.GetMethod("_count")!.Invoke(null, [barrel, 4]);
        design.GetMethod("Axis")!.Invoke(null, [barrel, new Tarvo.Core.Mathematics.Vec3(1, 0, 0)]);
        design.GetMethod("Label")!.Invoke(null, [barrel, "box"]);
        Assert.Equal((4, 1f, "box"), ((int)barrel.Count, (float)barrel.Axis.X, (string)barrel.Label));

        // A record is set in place, through a reference.
        object[] hoop = [Activator.CreateInstance(snippet.GetType("Game.Tools.Hoop")!)!, 9f];
        // Hoop is a struct, and reflection writes a by-reference argument back into the argument
        // array, so the result has to be read from hoop[0] after the call.
        snippet.GetType("Game.Tools.Design.HoopDesign")!.GetMethod("_high")!.Invoke(null, hoop);
        Assert.Equal(9f, ((dynamic)hoop[0]).High);
    }
}
