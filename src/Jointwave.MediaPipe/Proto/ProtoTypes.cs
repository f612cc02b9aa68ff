using System.Collections.Concurrent;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Jointwave.MediaPipe;

/// <summary>
/// The message types and extensions known to the text format and to option look-ups.
/// </summary>
/// <remarks>
/// The text parser resolves <c>[package.Message.ext] { ... }</c> and <c>[type.googleapis.com/package.Message] { ... }</c>
/// through this registry, and calculators find their option extensions here. This assembly's own files are
/// registered from the start; an assembly with its own option messages calls <see cref="Register(FileDescriptor)"/>
/// once (registering a calculator through <see cref="CalculatorRegistry"/> does not do it for you).
/// Registration is thread-safe and idempotent.
/// </remarks>
public static class ProtoTypes
{
    private static readonly ConcurrentDictionary<string, MessageDescriptor> _messages = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, FieldDescriptor> _extensions = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, byte> _files = new(StringComparer.Ordinal);

    static ProtoTypes()
    {
        Register(CalculatorReflection.Descriptor);
        Register(CalculatorsReflection.Descriptor);
        Register(DetectionReflection.Descriptor);
        Register(LocationDataReflection.Descriptor);
        Register(LandmarkReflection.Descriptor);
        Register(RectReflection.Descriptor);
        Register(ClassificationReflection.Descriptor);
        Register(AnnotationDataReflection.Descriptor);
        Register(AnyReflection.Descriptor);
    }

    /// <summary>Registers every message type and extension of a file and of the files it depends on.</summary>
    public static void Register(FileDescriptor file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!_files.TryAdd(file.Name, 0))
            return;
        foreach (var dependency in file.Dependencies)
            Register(dependency);
        foreach (var extension in file.Extensions.UnorderedExtensions)
            _extensions[extension.FullName] = extension;
        foreach (var message in file.MessageTypes)
            RegisterMessage(message);
    }

    private static void RegisterMessage(MessageDescriptor message)
    {
        _messages[message.FullName] = message;
        foreach (var extension in message.Extensions.UnorderedExtensions)
            _extensions[extension.FullName] = extension;
        foreach (var nested in message.NestedTypes)
            RegisterMessage(nested);
    }

    /// <summary>A message type by its full name ("mediapipe.Detection"), or null.</summary>
    public static MessageDescriptor? FindMessage(string fullName) =>
        _messages.TryGetValue(fullName, out var message) ? message : null;

    /// <summary>An extension by its full name ("mediapipe.ThresholdingCalculatorOptions.ext"), or null.</summary>
    public static FieldDescriptor? FindExtension(string fullName) =>
        _extensions.TryGetValue(fullName, out var extension) ? extension : null;

    /// <summary>Every known extension of the message type <paramref name="extendee"/>, by field number.</summary>
    public static IReadOnlyList<FieldDescriptor> ExtensionsOf(MessageDescriptor extendee) =>
        _extensions.Values.Where(e => e.ExtendeeType.FullName == extendee.FullName).OrderBy(e => e.FieldNumber).ToList();

    /// <summary>The known extensions of <see cref="CalculatorOptions"/> whose value is a message of type <paramref name="valueType"/>.</summary>
    public static IReadOnlyList<FieldDescriptor> OptionExtensionsFor(MessageDescriptor valueType) =>
        ExtensionsOf(CalculatorOptions.Descriptor)
            .Where(e => e.FieldType == FieldType.Message && e.MessageType.FullName == valueType.FullName)
            .ToList();

    /// <summary>An extension registry holding every known extension, for binary parsing.</summary>
    public static ExtensionRegistry CreateExtensionRegistry()
    {
        var registry = new ExtensionRegistry();
        foreach (var extension in _extensions.Values)
            if (extension.Extension is { } e)
                registry.Add(e);
        return registry;
    }
}
