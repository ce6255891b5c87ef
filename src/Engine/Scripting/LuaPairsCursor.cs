/*
 * Steps through a C# collection for a script's pairs loop, giving a dictionary's own keys and
 * values, or a counter from 0 with each item of anything else.
 */
using System.Collections;

namespace Engine.Scripting;

/// <summary>Where a script's <c>pairs</c> over a C# collection stands.</summary>
internal sealed class LuaPairsCursor
{
    readonly IEnumerator items;
    readonly bool dictionary;
    int index = -1;

    internal LuaPairsCursor(IEnumerable collection)
    {
        dictionary = collection is IDictionary;
        // MoveNext casts items to IDictionaryEnumerator, so a dictionary's enumerator must come
        // from IDictionary.
        items = dictionary ? ((IDictionary)collection).GetEnumerator() : collection.GetEnumerator();
    }

    internal bool MoveNext(out object key, out object value)
    {
        key = value = null;
        if (!items.MoveNext()) return false;
        index++;
        if (dictionary)
        {
            var e = ((IDictionaryEnumerator)items).Entry;
            key = e.Key;
            value = e.Value;
        }
        else
        {
            key = index;
            value = items.Current;
        }
        return true;
    }
}
