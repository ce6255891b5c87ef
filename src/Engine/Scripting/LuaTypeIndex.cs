/*
 * Answers name lookups from reflection tables: a full name to its type, whether a name is a
 * namespace, and which extension methods suit a receiver. Each lookup takes the lock, calls
 * Refresh, then reads its table. Refresh loads referenced assemblies once, then rebuilds all three
 * tables whenever the number of loaded assemblies differs from the number last indexed. Refresh
 * and LoadReferences take no lock themselves, so they must run with it held.
 */
using System.Reflection;

namespace Engine.Scripting;

/// <summary>Public types and namespaces of the loaded assemblies, by full name, for the <c>CS</c> root.</summary>
internal static class LuaTypeIndex
{
    static readonly object gate = new();
    static Dictionary<string, Type> types = new();
    static Dictionary<string, List<MethodInfo>> extensions = new();
    static HashSet<string> namespaces = new();
    /// <summary>
    /// No assembly count equals -1, so the first Refresh builds the tables.
    /// </summary>
    static int indexedAssemblies = -1;

    internal static Type Find(string fullName)
    {
        lock (gate)
        {
            Refresh();
            return types.GetValueOrDefault(fullName);
        }
    }

    internal static bool IsNamespace(string name)
    {
        lock (gate)
        {
            Refresh();
            return namespaces.Contains(name);
        }
    }

    /// <summary>Public extension methods of that name whose receiver accepts <paramref name="receiver"/>.</summary>
    internal static MethodInfo[] Extensions(string name, Type receiver)
    {
        lock (gate)
        {
            Refresh();
            if (!extensions.TryGetValue(name, out var list)) return Array.Empty<MethodInfo>();
            // Parameter 0 is the receiver: a method declared on IEnumerable is also returned for
            // an ArrayList.
            return list.Where(m => m.GetParameters()[0].ParameterType.IsAssignableFrom(receiver)).ToArray();
        }
    }

    static bool referencesLoaded;

    // Assemblies load lazily: the system's may not be loaded yet when a script first names it.
    static void LoadReferences()
    {
        referencesLoaded = true;
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name));
        var pending = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (pending.Count > 0)
        {
            foreach (var name in pending.Dequeue().GetReferencedAssemblies())
            {
                // Marked by simple name before loading, so reference cycles end, and a name that
                // fails to load is not tried again.
                if (!seen.Add(name.Name)) continue;
                try { pending.Enqueue(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
    }

    static void Refresh()
    {
        if (!referencesLoaded) LoadReferences();
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == indexedAssemblies) return;
        var t = new Dictionary<string, Type>();
        var ns = new HashSet<string>();
        var ext = new Dictionary<string, List<MethodInfo>>();
        foreach (var asm in assemblies)
        {
            if (asm.IsDynamic) continue;
            Type[] exported;
            // An assembly whose types cannot be listed is left out but still counted, so it is
            // retried only when the count changes.
            try { exported = asm.GetExportedTypes(); }
            catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException) { continue; }
            foreach (var type in exported)
            {
                // Nested types are reached through their class tables; open generics by their CLR name
                // ("TQEvent`1"), and calling one with class tables closes it.
                if (type.IsNested || type.FullName == null) continue;
                // When two assemblies export the same full name, the first one listed wins.
                t.TryAdd(type.FullName, type);
                if (type.IsAbstract && type.IsSealed && type.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false))
                    foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static))
                        if (m.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false) && !m.IsGenericMethodDefinition)
                        {
                            if (!ext.TryGetValue(m.Name, out var l)) ext[m.Name] = l = new List<MethodInfo>();
                            l.Add(m);
                        }
                string n = type.Namespace;
                while (!string.IsNullOrEmpty(n))
                {
                    // A namespace already present brought its parents with it, so the climb can
                    // stop. "A.B.C" adds "A.B.C", "A.B" and "A"; a later "A.B.D" adds itself and
                    // stops at "A.B".
                    if (!ns.Add(n)) break;
                    int dot = n.LastIndexOf('.');
                    n = dot < 0 ? null : n[..dot];
                }
            }
        }
        // Swapped in only once complete: an exception during the scan leaves the old tables and
        // count, and the next lookup scans again.
        types = t;
        namespaces = ns;
        extensions = ext;
        indexedAssemblies = assemblies.Length;
    }
}
