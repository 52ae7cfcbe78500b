/*
 * Makes a component class at run time, which no source generator can have seen, and checks that
 * both saving and copying it fail with a message naming the class.
 */
using System.Reflection;
using System.Reflection.Emit;
using Tarvo.Core.Content;
using Tarvo.Core.Engine;

namespace Tarvo.Core.Tests.Content;

/// <summary>A component class built without generated binders (here: made at run time) is reported, never saved or copied without its values.</summary>
public sealed class UnboundTypeTests
{
    /// <summary>
    /// Emits a sealed Component with one public float, so there is a value that could be lost. The
    /// default constructor is defined so that the engine can create an instance.
    /// </summary>
    private static Type Unbound()
    {
        ModuleBuilder module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Unbound"), AssemblyBuilderAccess.Run).DefineDynamicModule("Unbound");
        TypeBuilder type = module.DefineType("Made.Unbound", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Component));
        type.DefineField("Speed", typeof(float), FieldAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        return type.CreateType();
    }

    [Fact]
    public void Saving_or_copying_a_component_without_generated_binders_says_which_class()
    {
        var engine = new GameEngine();
        SceneObject obj = engine.CreateObject("Thing");
        obj.AddComponent(Unbound());

        // ThrowsAny accepts any exception type, so only the message checked below is fixed.
        var save = Assert.ThrowsAny<Exception>(() => SceneFile.Serialize(engine.ActiveScene));
        var copy = Assert.ThrowsAny<Exception>(() => engine.Instantiate(obj));

        foreach (Exception e in new[] { save, copy })
            Assert.Contains("Made.Unbound has no generated content binders", e.Message);
    }
}
