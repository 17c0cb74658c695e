using System.Reflection;
using Vexel;

namespace Zelk.Editor;

/// <summary>Finds a configuration asset class by name in the loaded assemblies and the ones the command names.</summary>
public static class AssetTypes
{
    /// <summary>The one class named <paramref name="name"/> (short or full name), or null with the reason.</summary>
    public static Type? Find(string name, IEnumerable<string> assemblyFiles, out string problem)
    {
        foreach (var file in assemblyFiles)
        {
            try
            {
                Assembly.LoadFrom(file);
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or FileLoadException)
            {
                problem = "cannot load the assembly " + file + ": " + e.Message;
                return null;
            }
        }

        var matches = AppDomain.CurrentDomain.GetAssemblies()
            .SelectMany(Types)
            .Where(t => (t.Name == name || t.FullName == name) && typeof(ConfigAsset).IsAssignableFrom(t) && !t.IsAbstract)
            .Distinct()
            .ToList();
        problem = matches.Count switch
        {
            0 => "no configuration asset class named " + name + " (give it with --type, its assembly with --assembly)",
            1 => string.Empty,
            _ => "several configuration asset classes are named " + name + ": " + string.Join(", ", matches.Select(t => t.FullName)) + " (give the full name with --type)",
        };
        return matches.Count == 1 ? matches[0] : null;
    }

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
