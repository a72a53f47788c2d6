using Zembrook.Foundation;

namespace Zembrook.Tests.Layers;

/// <summary>
/// The game's folders use one another in one direction: foundation, then the city world and its simulation (one
/// layer: the systems and the world's entities are built and run together), then play, then the screens and the
/// monetisation (one layer: the adverts are popups among the screens). Program, the scene list and the start-up that
/// brings up every manager sit above them all.
/// </summary>
public class LayerDirectionTests
{
    private static readonly (string Namespace, string Layer, int Rank)[] Layers =
    [
        ("Zembrook.Foundation", "foundation", 0),
        ("Drapewise", "foundation", 0),
        ("Zembrook.Town", "world", 1),
        ("Zembrook.Simulation", "world", 1),
        ("Zembrook.Play", "play", 2),
        ("Zembrook.Screens", "screens", 3),
        ("Zembrook.Monetisation", "screens", 3),
        ("Zembrook.Startup", "root", 4),
        ("Zembrook", "root", 4),
    ];

    private static readonly IReadOnlyCollection<TypeUse> GameUses = TypeReferences.Read(typeof(GameEvents).Assembly.Location);

    /// <summary>The layer of a type by its namespace; null for what the compiler adds under the platform's names.</summary>
    private static (string Layer, int Rank)? LayerOf(string type)
    {
        if (type.StartsWith("System.", StringComparison.Ordinal) || type.StartsWith("Microsoft.", StringComparison.Ordinal)) return null;
        foreach (var (ns, layer, rank) in Layers)
            if (type.StartsWith(ns + ".", StringComparison.Ordinal) && type.IndexOf('.', ns.Length + 1) is var dot
                && (ns != "Zembrook" || dot < 0))
                return (layer, rank);
        throw new InvalidOperationException($"{type} is in no layer: give its namespace one");
    }

    private static bool Against(TypeUse use) =>
        LayerOf(use.From) is { } from && LayerOf(use.To) is { } to && (to.Rank > from.Rank || (to.Rank == from.Rank && to.Layer != from.Layer));

    [Fact]
    public void Every_use_between_the_games_layers_points_down()
    {
        var against = GameUses.Where(Against).Select(u => u.ToString()).Distinct().Order().ToList();
        Assert.True(against.Count == 0, "uses against the layers' direction:\n  " + string.Join("\n  ", against));
    }

    [Fact]
    public void Every_type_of_the_game_is_in_a_layer()
    {
        foreach (var use in GameUses)
        {
            LayerOf(use.From);
            LayerOf(use.To);
        }
        Assert.Equal("root", LayerOf(typeof(Program).FullName!)!.Value.Layer);
        Assert.Equal("world", LayerOf(typeof(Zembrook.Simulation.HoleComponent).FullName!)!.Value.Layer);
    }

    [Fact]
    public void The_reader_sees_every_way_one_type_uses_another()
    {
        var uses = TypeReferences.Read(typeof(LayerDirectionTests).Assembly.Location)
            .Where(u => u.From.StartsWith(Sample.Used.Namespace, StringComparison.Ordinal) && u.To.StartsWith(Sample.Used.Namespace, StringComparison.Ordinal))
            .Select(u => u.From[(Sample.Used.Namespace.Length + 1)..] + " -> " + u.To[(Sample.Used.Namespace.Length + 1)..])
            .Order().ToArray();
        string[] expected =
        [
            "ByAsyncBody -> Used", "ByAttributeType -> MarkAttribute", "ByAttributeType -> Used", "ByBase -> Used", "ByCast -> Used", "ByCatch -> UsedException",
            "ByConstraint -> Used", "ByField -> Used", "ByGenericArgument -> Used", "ByInterface -> IUsed",
            "ByLambda -> Used", "ByParameter -> Used", "BySwitch -> Used", "ByTypeOf -> Used",
            "Used -> IUsed",
        ];
        Assert.Equal(expected, uses);
    }
}
