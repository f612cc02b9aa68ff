/*
 * Picks a command by the first argument and hands it the remaining ones. Commands are found by
 * reflection over this assembly, so a concrete IBenchCommand needs no registration, only a public
 * parameterless constructor. All of them are constructed before the name is looked up, so one
 * constructor that throws stops every command.
 */
using System.Reflection;

namespace Jointwave.Bench;

/// <summary>One benchmark or measuring command, picked by name on the command line.</summary>
public interface IBenchCommand
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        // The name must match exactly, case included.
        var command = args.Length > 0 ? commands.FirstOrDefault(c => c.Name == args[0]) : null;
        if (command is null)
        {
            Console.Error.WriteLine("usage: dotnet run -c Release --project bench/Jointwave.Bench -- <command> [options]");
            foreach (var c in commands)
                Console.Error.WriteLine($"  {c.Name,-24} {c.Description}");
            return 2;
        }
        return command.Run(args[1..]);
    }
}
