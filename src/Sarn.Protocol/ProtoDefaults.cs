using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Sarn.Protocol;

/// <summary>The wire convention that a field holding its declared default is not written.</summary>
public static class ProtoDefaults
{
    // One compiled pass per message type, built on first use.
    private static readonly ConcurrentDictionary<Type, Action<IMessage>> Passes = new();

    /// <summary>The message's bytes with every field that holds its default value left out.</summary>
    public static byte[] Encode(IMessage message)
    {
        LeaveDefaultsUnset(message);
        var bytes = new byte[message.CalculateSize()];
        message.WriteTo(bytes.AsSpan());
        return bytes;
    }

    /// <summary>
    /// Clears, in place, in the message and every message inside it, each set field whose value equals the field's
    /// default; values read the same afterwards, only presence changes. Nested messages stay present (an empty
    /// section is still a section).
    /// </summary>
    public static T LeaveDefaultsUnset<T>(T message) where T : IMessage
    {
        ArgumentNullException.ThrowIfNull(message);
        if (!Passes.TryGetValue(message.GetType(), out var pass)) pass = Passes.GetOrAdd(message.GetType(), Build(message.Descriptor));
        pass(message);
        return message;
    }

    private static readonly MethodInfo Recurse = typeof(ProtoDefaults).GetMethod(nameof(LeaveDefaultsUnset))!.MakeGenericMethod(typeof(IMessage));

    private static Action<IMessage> Build(MessageDescriptor descriptor)
    {
        var type = descriptor.ClrType;
        var boxed = Expression.Parameter(typeof(IMessage), "message");
        var m = Expression.Variable(type, "m");
        var steps = new List<Expression> { Expression.Assign(m, Expression.Convert(boxed, type)) };
        var defaults = descriptor.Parser.ParseFrom(ByteString.Empty);
        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            // maps and oneof members are left as they are: which oneof member is set is information even at its default
            if (field.IsMap || field.RealContainingOneof is not null) continue;
            var property = type.GetProperty(field.PropertyName);
            if (property is null) continue;
            var value = Expression.Property(m, property);
            if (field.IsRepeated)
            {
                if (field.FieldType == FieldType.Message) steps.Add(ForEachMessage(value));
            }
            else if (field.FieldType == FieldType.Message)
            {
                var item = Expression.Variable(property.PropertyType, "item");
                steps.Add(Expression.Block([item],
                    Expression.Assign(item, value),
                    Expression.IfThen(Expression.NotEqual(item, Expression.Constant(null, property.PropertyType)),
                        Expression.Call(Recurse, Expression.Convert(item, typeof(IMessage))))));
            }
            else if (field.HasPresence && type.GetProperty("Has" + field.PropertyName) is { } has
                     && type.GetMethod("Clear" + field.PropertyName, Type.EmptyTypes) is { } clear)
            {
                var fallback = Expression.Constant(field.Accessor.GetValue(defaults), property.PropertyType);
                var comparer = typeof(EqualityComparer<>).MakeGenericType(property.PropertyType);
                var equals = Expression.Call(Expression.Property(null, comparer.GetProperty("Default")!),
                    comparer.GetMethod("Equals", [property.PropertyType, property.PropertyType])!, value, fallback);
                steps.Add(Expression.IfThen(Expression.AndAlso(Expression.Property(m, has), equals), Expression.Call(m, clear)));
            }
        }
        steps.Add(Expression.Empty());
        return Expression.Lambda<Action<IMessage>>(Expression.Block([m], steps), boxed).Compile();
    }

    private static Expression ForEachMessage(Expression list)
    {
        var each = typeof(ProtoDefaults).GetMethod(nameof(EachMessage), BindingFlags.NonPublic | BindingFlags.Static)!;
        return Expression.Call(each, Expression.Convert(list, typeof(IList)));
    }

    private static void EachMessage(IList items)
    {
        for (var i = 0; i < items.Count; i++) LeaveDefaultsUnset((IMessage)items[i]!);
    }
}
