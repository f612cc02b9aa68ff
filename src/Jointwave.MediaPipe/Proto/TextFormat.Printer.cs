/*
 * Turns a message into protobuf text by walking its descriptor. PrintMessage is the entry and
 * recurses: it hands fields to PrintField, which unpacks maps and lists and drops unset values,
 * and PrintValue writes one name with one value, going back to PrintMessage for nested messages
 * and to FormatScalar for the rest. The methods keep no state of their own; they append to one
 * StringBuilder passed down the calls, with the depth in the indent argument. Lines end in a bare
 * line feed, which PrintShort relies on to split the result.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Jointwave.MediaPipe;

// The printer: writes every set field in declaration order, then the registered extensions, two spaces per
// nesting level; Any values whose type is registered are printed expanded.
public static partial class TextFormat
{
    private static class TextPrinter
    {
        public static void PrintMessage(StringBuilder sb, IMessage message, int indent)
        {
            // When expansion is refused, the Any falls through and is printed like other messages,
            // with its raw URL and bytes.
            if (message is Any any && TryPrintExpandedAny(sb, any, indent))
                return;
            foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
                PrintField(sb, message, field, indent);
            foreach (var extension in ProtoTypes.ExtensionsOf(message.Descriptor))
                PrintField(sb, message, extension, indent);
        }

        /// <summary>
        /// False means nothing was written, so the caller can still print the plain form.
        /// </summary>
        private static bool TryPrintExpandedAny(StringBuilder sb, Any any, int indent)
        {
            // The name is what follows the last slash: type.googleapis.com/a.B gives a.B, and a
            // URL without a slash gives an empty name.
            var typeName = Any.GetTypeName(any.TypeUrl);
            var descriptor = string.IsNullOrEmpty(typeName) ? null : ProtoTypes.FindMessage(typeName);
            if (descriptor is null)
                return false;
            IMessage inner;
            try
            {
                // Without the registry, extensions inside the payload would stay unknown fields
                // and be missing from the output. Parsing comes before the first Append, so a bad
                // payload leaves sb untouched.
                inner = descriptor.Parser.WithExtensionRegistry(ProtoTypes.CreateExtensionRegistry()).ParseFrom(any.Value);
            }
            catch (InvalidProtocolBufferException)
            {
                return false;
            }
            Indent(sb, indent).Append('[').Append(any.TypeUrl).Append("] {\n");
            PrintMessage(sb, inner, indent + 1);
            Indent(sb, indent).Append("}\n");
            return true;
        }

        private static void PrintField(StringBuilder sb, IMessage message, FieldDescriptor field, int indent)
        {
            var name = field.IsExtension ? $"[{field.FullName}]" : field.FieldType == FieldType.Group ? field.MessageType.Name : field.Name;
            if (field.IsMap)
            {
                var map = (IDictionary)field.Accessor.GetValue(message);
                // Map entries are described as messages with the key as field 1 and the value as
                // field 2; these descriptors tell PrintValue how to format each half.
                var keyField = field.MessageType.FindFieldByNumber(1);
                var valueField = field.MessageType.FindFieldByNumber(2);
                foreach (DictionaryEntry entry in map)
                {
                    Indent(sb, indent).Append(name).Append(" {\n");
                    PrintValue(sb, "key", keyField, entry.Key, indent + 1);
                    PrintValue(sb, "value", valueField, entry.Value!, indent + 1);
                    Indent(sb, indent).Append("}\n");
                }
                return;
            }
            // A map field also counts as repeated, so the map branch has to come first. An empty
            // list prints nothing.
            if (field.IsRepeated)
            {
                foreach (var item in (IList)field.Accessor.GetValue(message))
                    PrintValue(sb, name, field, item!, indent);
                return;
            }
            if (!IsSet(message, field))
                return;
            PrintValue(sb, name, field, field.Accessor.GetValue(message), indent);
        }

        /// <summary>
        /// With presence, an explicitly set 0 is printed; without it, 0 cannot be told from unset
        /// and is left out.
        /// </summary>
        private static bool IsSet(IMessage message, FieldDescriptor field)
        {
            if (field.HasPresence || field.IsExtension)
                return field.Accessor.HasValue(message);
            var value = field.Accessor.GetValue(message);
            // Negative zero equals 0, so the sign is tested too and -0.0 is kept. Integers go
            // through decimal, which holds the whole signed and unsigned 64-bit range exactly.
            return value switch
            {
                null => false,
                string s => s.Length > 0,
                ByteString b => b.Length > 0,
                bool b => b,
                float f => f != 0 || float.IsNegative(f),
                double d => d != 0 || double.IsNegative(d),
                System.Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture) != 0,
                IMessage => true,
                _ => Convert.ToDecimal(value, CultureInfo.InvariantCulture) != 0,
            };
        }

        private static void PrintValue(StringBuilder sb, string name, FieldDescriptor field, object value, int indent)
        {
            if (field.FieldType is FieldType.Message or FieldType.Group)
            {
                Indent(sb, indent).Append(name).Append(" {\n");
                PrintMessage(sb, (IMessage)value, indent + 1);
                Indent(sb, indent).Append("}\n");
                return;
            }
            Indent(sb, indent).Append(name).Append(": ").Append(FormatScalar(field, value)).Append('\n');
        }

        /// <summary>
        /// Floats are formatted before widening: 0.1f gives 0.1, but as a double it would give
        /// 0.10000000149011612. The invariant culture keeps the decimal point a dot.
        /// </summary>
        private static string FormatScalar(FieldDescriptor field, object value) => field.FieldType switch
        {
            FieldType.String => Quote(Encoding.UTF8.GetBytes((string)value)),
            FieldType.Bytes => Quote(((ByteString)value).ToByteArray()),
            FieldType.Bool => (bool)value ? "true" : "false",
            FieldType.Enum => FormatEnum(field, value),
            FieldType.Float => FormatFloating((float)value, ((float)value).ToString("R", CultureInfo.InvariantCulture)),
            FieldType.Double => FormatFloating((double)value, ((double)value).ToString("R", CultureInfo.InvariantCulture)),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture)!,
        };

        /// <summary>
        /// Uses the name from the descriptor, not the C# member name; a number the enum does not
        /// define is printed as digits.
        /// </summary>
        private static string FormatEnum(FieldDescriptor field, object value)
        {
            var number = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            return field.EnumType.FindValueByNumber(number)?.Name ?? number.ToString(CultureInfo.InvariantCulture);
        }

        private static string FormatFloating(double value, string text)
        {
            if (double.IsNaN(value)) return "nan";
            if (double.IsPositiveInfinity(value)) return "inf";
            if (double.IsNegativeInfinity(value)) return "-inf";
            return text;
        }

        /// <summary>
        /// Works on bytes, so the output is pure ASCII: é becomes \303\251.
        /// </summary>
        private static string Quote(byte[] bytes)
        {
            var sb = new StringBuilder("\"");
            foreach (var b in bytes)
            {
                switch (b)
                {
                    case (byte)'\n': sb.Append("\\n"); break;
                    case (byte)'\r': sb.Append("\\r"); break;
                    case (byte)'\t': sb.Append("\\t"); break;
                    case (byte)'"': sb.Append("\\\""); break;
                    case (byte)'\'': sb.Append("\\'"); break;
                    case (byte)'\\': sb.Append("\\\\"); break;
                    case >= 0x20 and < 0x7f: sb.Append((char)b); break;
                    // Padding to three digits stops a following digit from joining the escape:
                    // byte 1 before the character 2 gives \0012, which reads back as \001 and 2.
                    default: sb.Append('\\').Append(Convert.ToString(b, 8).PadLeft(3, '0')); break;
                }
            }
            return sb.Append('"').ToString();
        }

        private static StringBuilder Indent(StringBuilder sb, int indent) => sb.Append(' ', indent * 2);
    }
}
