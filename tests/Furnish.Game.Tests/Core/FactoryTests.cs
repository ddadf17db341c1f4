/*
 * Exercises the factory base class, the text rule for storage keys, the completeness of the
 * registration lists and the service registry. The probe types below serve as tagged products.
 * FactoryProbe takes them through Setup, after which Get looks them up by key or by type. The list
 * test uses reflection on the game assembly instead, so a product or factory added there without
 * being listed fails here.
 */
using System.Reflection;
using Furnish.Game.Boot;
using Furnish.Game.Core;
using Furnish.Game.Data;

namespace Furnish.Game.Tests.Core;

public enum ProbeKey { First = 0, Second = 1, Unused = 2 }

public interface IProbe { }

[Factory(ProbeKey.First, true)] public sealed class ProbeShared : IProbe { }
[Factory(ProbeKey.Second, false)] public sealed class ProbeFresh : IProbe { }
/// <summary>
/// Claims the same key as ProbeFresh but stands after it in Products, so it must lose the key.
/// </summary>
[Factory(ProbeKey.Second, true)] public sealed class ProbeLateComer : IProbe { }
/// <summary>
/// Tagged with a key of another enum and not an IProbe; Setup has to accept a list that contains
/// it.
/// </summary>
[Factory(StorageType.Settings, true)] public sealed class ProbeWrongModel { }

public sealed class FactoryProbe : Factory<ProbeKey, IProbe> { }

public class FactoryTests
{
    private static readonly Type[] Products = { typeof(ProbeShared), typeof(ProbeFresh), typeof(ProbeLateComer), typeof(ProbeWrongModel) };

    [Theory]
    [InlineData("IStorage", StorageType.Settings, "istorage_storagetype_settings")]
    [InlineData("IStorage", StorageType.StageLevel, "istorage_storagetype_stagelevel")]
    [InlineData("IStorage", (StorageType)7, "istorage_storagetype_7")]
    public void Key_text_is_lower_cased_model_key_type_and_member(string model, StorageType key, string expected) =>
        Assert.Equal(expected, FactoryStorage.GetKey(model, key));

    [Fact]
    public void First_registration_of_a_key_wins_and_sharing_follows_the_declaration()
    {
        FactoryProbe.Setup(Products);
        // Reversed, ProbeLateComer comes before ProbeFresh, so a setup that registered again would
        // hand it the Second key.
        FactoryProbe.Setup(Products.Reverse().ToArray()); // a second setup changes nothing

        Assert.Same(FactoryProbe.Get<IProbe>(ProbeKey.First), FactoryProbe.Get<IProbe>(ProbeKey.First));
        var a = FactoryProbe.Get<IProbe>(ProbeKey.Second);
        Assert.IsType<ProbeFresh>(a);
        Assert.NotSame(a, FactoryProbe.Get<IProbe>(ProbeKey.Second));
        Assert.Null(FactoryProbe.Get<IProbe>(ProbeKey.Unused));
        // Lookup by type finds just the products that won a key, so the loser gives null.
        Assert.Null(FactoryProbe.Get<ProbeLateComer>());
        Assert.Same(FactoryProbe.Get<IProbe>(ProbeKey.First), FactoryProbe.Get<ProbeShared>());
        // A key that holds another product type throws; null is kept for keys with nothing
        // registered.
        Assert.Throws<InvalidCastException>(() => FactoryProbe.Get<ProbeFresh>(ProbeKey.First));
    }

    [Fact]
    public void Registration_list_holds_every_tagged_product_and_every_factory_once()
    {
        var game = typeof(FactoryHelper).Assembly.GetTypes();
        var tagged = game.Where(t => t.GetCustomAttribute<FactoryAttribute>(false) is not null).ToHashSet();
        var factories = game.Where(t => typeof(IFactory).IsAssignableFrom(t) && !t.IsInterface && !t.IsGenericTypeDefinition && !t.IsAbstract).ToHashSet();

        // Except leaves the types found in the assembly but absent from the list, and their names
        // show up in the failure message.
        Assert.Empty(tagged.Except(FactoryRegistrations.Products).Select(t => t.Name));
        Assert.Empty(factories.Except(FactoryRegistrations.Factories).Select(t => t.Name));
        Assert.Equal(FactoryRegistrations.Products.Length, FactoryRegistrations.Products.Distinct().Count());
        Assert.Equal(FactoryRegistrations.Factories.Length, FactoryRegistrations.Factories.Distinct().Count());
    }

    [Fact]
    public void Service_registry_replaces_and_names_missing_types()
    {
        ServiceLocator.Register<IProbe>(new ProbeShared());
        var second = new ProbeFresh();
        ServiceLocator.Register<IProbe>(second);
        Assert.Same(second, ServiceLocator.GetService<IProbe>());
        var ex = Assert.Throws<ArgumentException>(() => ServiceLocator.GetService<ProbeLateComer>());
        Assert.Equal("Type 'ProbeLateComer' has not been registered.", ex.Message);
        Assert.Throws<ArgumentException>(() => ServiceLocator.GetService<ProbeFresh>()); // found only under IProbe
    }
}
