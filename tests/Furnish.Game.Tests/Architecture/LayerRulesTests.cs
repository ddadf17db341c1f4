using ArchUnitNET.Domain;
using ArchUnitNET.Fluent;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using Furnish.Engine;
using Vantor.Sdk;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Furnish.Game.Tests.Architecture;

/// <summary>
/// The arrows of the developer guide, checked over the compiled assemblies. A rule that fails names each type
/// that breaks it and the type it reaches.
/// </summary>
public class LayerRulesTests
{
    private const string Game = "Furnish.Game";

    private static readonly System.Reflection.Assembly GameAssembly = typeof(CompositionRoot).Assembly;

    private static readonly ArchUnitNET.Domain.Architecture Compiled = new ArchLoader()
        .LoadAssemblies(GameAssembly, typeof(World).Assembly, typeof(VantorSdk).Assembly)
        .Build();

    /// <summary>Each layer and the layers of the game it must not reach (it may always reach the engine).</summary>
    public static TheoryData<string, string[]> Arrows => new()
    {
        { "Core", ["Data", "Gameplay", "Ui", "Net", "Services", "Boot"] },
        { "Data", ["Gameplay", "Ui", "Net", "Services", "Boot"] },
        { "Gameplay", ["Ui", "Net", "Services", "Boot"] },
        { "Ui", ["Gameplay", "Net", "Services", "Boot"] },
        { "Net", ["Gameplay", "Ui", "Services", "Boot"] },
        { "Services", ["Gameplay", "Ui", "Net", "Boot"] },
    };

    [Theory]
    [MemberData(nameof(Arrows))]
    public void A_layer_reaches_only_the_layers_below_it(string layer, string[] forbidden)
    {
        IArchRule rule = Types().That().ResideInNamespaceMatching(LayerPattern(layer))
            .Should().NotDependOnAnyTypesThat().ResideInNamespaceMatching(AnyOf(forbidden))
            .Because($"{layer} reaches the other layers only through a link the composition root sets")
            .WithoutRequiringPositiveResults(); // a layer may be empty for a while (Net)
        rule.Check(Compiled);
    }

    [Fact]
    public void The_engine_and_the_makers_sdk_know_nothing_of_the_game()
    {
        Types().That().ResideInAssembly(typeof(World).Assembly)
            .Should().NotDependOnAnyTypesThat().ResideInNamespaceMatching(@"^(Furnish\.Game|Vantor)(\..*)?$")
            .Check(Compiled);
        Types().That().ResideInAssembly(typeof(VantorSdk).Assembly)
            .Should().NotDependOnAnyTypesThat().ResideInNamespaceMatching(@"^Furnish(\..*)?$")
            .Check(Compiled);
    }

    /// <summary>A type outside the layer namespaces would escape every rule above.</summary>
    [Fact]
    public void Every_game_type_belongs_to_a_layer()
    {
        var layers = new[] { "Core", "Data", "Gameplay", "Ui", "Net", "Services", "Boot" };
        var outside = GameAssembly.GetTypes()
            .Where(t => !t.Name.StartsWith('<') && t.Namespace is not null && t.Namespace.StartsWith(Game, StringComparison.Ordinal))
            .Where(t => !layers.Any(l => t.Namespace == $"{Game}.{l}" || t.Namespace!.StartsWith($"{Game}.{l}.", StringComparison.Ordinal)))
            .Select(t => t.FullName)
            .ToList();
        Assert.Empty(outside);
    }

    private static string LayerPattern(string layer) => $@"^Furnish\.Game\.{layer}(\..*)?$";

    private static string AnyOf(string[] layers) => $@"^Furnish\.Game\.({string.Join("|", layers)})(\..*)?$";
}
