using System.Collections.Concurrent;

namespace Novira.Shared.Network;

/// <summary>
/// The eight bytes that open every payload: the 64-bit FNV-1a hash of the message class's full name,
/// taken over its UTF-16 code units.
/// </summary>
public static class MessageTypeCode
{
    private const ulong OffsetBasis = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    private static readonly ConcurrentDictionary<Type, ulong> ByType = new();

    public static ulong Of<T>() => Cache<T>.Code;

    public static ulong Of(Type type) => ByType.GetOrAdd(type, static t => Hash(t.FullName ?? t.Name));

    /// <summary>The code of the message's own class, even when it is held as a base type.</summary>
    public static ulong OfMessage<T>(T message) where T : class =>
        message.GetType() == typeof(T) ? Cache<T>.Code : Of(message.GetType());

    public static ulong Hash(string fullName)
    {
        var hash = OffsetBasis;
        foreach (var unit in fullName)
        {
            hash ^= unit;
            hash *= Prime;
        }
        return hash;
    }

    private static class Cache<T>
    {
        public static readonly ulong Code = Of(typeof(T));
    }
}
