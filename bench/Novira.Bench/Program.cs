using System.Reflection;
using BenchmarkDotNet.Running;
using Novira.Bench;

// `dotnet run -c Release --project bench/Novira.Bench -- <command> [args]` runs a measurement command
// (frame timing in the real window, load against the back end, ...); anything else goes to BenchmarkDotNet.
var commands = typeof(IBenchCommand).Assembly.GetTypes()
    .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
    .ToDictionary(c => c.Name, StringComparer.OrdinalIgnoreCase);

if (args.Length > 0 && commands.TryGetValue(args[0], out var command))
    return await command.RunAsync(args[1..]);

if (args.Length > 0 && args[0] is "list")
{
    foreach (var name in commands.Keys.Order())
        Console.WriteLine(name);
    return 0;
}

BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
return 0;
