using System.Reflection;

namespace Torvane.Engine;

/// <summary>Marks a static method <c>void Build(Scene scene)</c> as the builder of the named scene.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SceneBuilderAttribute : Attribute
{
    public string Name { get; }
    public SceneBuilderAttribute(string name) { Name = name; }
}

public static class SceneRegistry
{
    /// <summary>Registers every method marked <see cref="SceneBuilderAttribute"/> in the assembly, for every world; returns the names.</summary>
    public static List<string> RegisterFromAssembly(Assembly assembly)
    {
        var names = new List<string>();
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var attr in m.GetCustomAttributes<SceneBuilderAttribute>())
                {
                    var ps = m.GetParameters();
                    if (ps.Length != 1 || ps[0].ParameterType != typeof(Scene) || m.ReturnType != typeof(void))
                        throw new InvalidOperationException($"{type.Name}.{m.Name} must be 'static void (Scene)' to build scene '{attr.Name}'");
                    var build = (Action<Scene>)m.CreateDelegate(typeof(Action<Scene>));
                    SceneManager.RegisterCode(attr.Name, build);
                    names.Add(attr.Name);
                }
        return names;
    }
}
