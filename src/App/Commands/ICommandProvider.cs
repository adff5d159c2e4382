using System.CommandLine;

namespace Blockline.App.Commands;

/// <summary>A sub-command of the blockline program; every such type in this assembly is picked up.</summary>
public interface ICommandProvider
{
    Command Create();

    static IEnumerable<Command> All() =>
        typeof(ICommandProvider).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !t.IsInterface && typeof(ICommandProvider).IsAssignableFrom(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => ((ICommandProvider)Activator.CreateInstance(t)!).Create());
}
