using System.Reflection;

namespace Ballotix.Game.Content;

// Maps an effect's "type" name in the content to its class. Every effect class of the game
// assembly is known by its class name; other names can be added with Register.
public static class CardEffectRegistry
{
    private static readonly Dictionary<string, Type> Types = new(StringComparer.Ordinal);

    static CardEffectRegistry()
    {
        foreach (var t in typeof(CardEffectBase).Assembly.GetTypes())
            if (IsEffectClass(t)) Types[t.Name] = t;
    }

    public static void Register(string typeName, Type type)
    {
        if (!IsEffectClass(type)) throw new ArgumentException($"{type.Name} is not a card effect class with a public parameterless constructor");
        Types[typeName] = type;
    }

    public static void Register<T>() where T : CardEffectBase, new() => Types[typeof(T).Name] = typeof(T);

    public static bool Unregister(string typeName) => Types.Remove(typeName);

    public static bool TryGet(string typeName, out Type type) => Types.TryGetValue(typeName, out type!);

    public static IReadOnlyCollection<string> Names => Types.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();

    private static bool IsEffectClass(Type t) =>
        typeof(CardEffectBase).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null;
}
