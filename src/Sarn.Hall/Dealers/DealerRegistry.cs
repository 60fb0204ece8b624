using System.Reflection;

namespace Sarn.Hall.Dealers;

/// <summary>Marks a <see cref="GameDealer"/> as the dealer of a game kind (by its code); repeat it for
/// every kind the class deals. The class needs a constructor taking the <see cref="HallTable"/>.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class DealerForAttribute(int gameCode) : Attribute
{
    public int GameCode { get; } = gameCode;
}

public delegate GameDealer DealerFactory(HallTable table);

/// <summary>The hall's dealers, one per game kind. <see cref="Standard"/> holds every dealer of this
/// assembly marked with <see cref="DealerForAttribute"/>; a game without one has tables that only
/// seat players. Tests build their own registry.</summary>
public sealed class DealerRegistry
{
    private readonly Dictionary<int, DealerFactory> _factories = [];

    public DealerRegistry Register(int gameCode, DealerFactory factory)
    {
        _factories[gameCode] = factory;
        return this;
    }

    public DealerFactory? Find(int gameCode) => _factories.GetValueOrDefault(gameCode);

    public IReadOnlyCollection<int> GameCodes => _factories.Keys;

    /// <summary>Every marked dealer of the hall's assembly.</summary>
    public static DealerRegistry Standard() => Discover(typeof(DealerRegistry).Assembly);

    public static DealerRegistry Discover(Assembly assembly)
    {
        var registry = new DealerRegistry();
        foreach (var type in assembly.GetTypes().Where(t => !t.IsAbstract && typeof(GameDealer).IsAssignableFrom(t)).OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var constructor = type.GetConstructor([typeof(HallTable)]);
            foreach (var mark in type.GetCustomAttributes<DealerForAttribute>())
            {
                if (constructor is null) throw new InvalidOperationException($"{type.Name} needs a constructor taking the table");
                if (registry.Find(mark.GameCode) is not null) throw new InvalidOperationException($"two dealers for game {mark.GameCode}");
                registry.Register(mark.GameCode, table => (GameDealer)constructor.Invoke([table]));
            }
        }
        return registry;
    }
}
