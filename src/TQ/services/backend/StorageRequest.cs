/*
 * Creates, reads, updates and deletes stored objects over HTTP, and posts batches. Calls with a
 * body go through WithBody, which adds the token, sends the request and routes its completion to
 * OnResult. Removing single fields is an update whose body FieldDeleteBody builds. Callers get
 * text only, so a server's error reply reaches them the same way as a success.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Http;

namespace TQ;

/// <summary>Stored objects of the backend's classes, and batches.</summary>
public class StorageRequest
{
    static StorageRequest _instance;
    public static StorageRequest Instance => _instance ??= new StorageRequest();

    public void Write(string key, string body) => Write(key, body, null);
    public void Update(string key, string body) => Update(key, body, null);
    public void Delete(string key) => Delete(key, (Action<string>)null);

    public void Write(string key, string body, Action<string> complete)
        => WithBody(HttpManager.Instance.Post, "classes/" + BackendKey.WithoutQuery(key, nameof(Write)), body, complete);

    /// <summary>GET with the query as its body, as the backend reads it (or after a "?" in the key).</summary>
    public void Read(string key, string body, Action<string> complete)
        => WithBody(HttpManager.Instance.Get, "classes/" + key, body, complete);

    /// <summary>
    /// Also carries the field removal of the three-argument Delete, which checks the key first so
    /// that an error names Delete and not Update.
    /// </summary>
    public void Update(string key, string body, Action<string> complete)
        => WithBody(HttpManager.Instance.Put, "classes/" + BackendKey.WithoutQuery(key, nameof(Update)), body, complete);

    /// <summary>
    /// Sends no body, so it builds its request here and not through WithBody.
    /// </summary>
    public void Delete(string key, Action<string> complete)
        => HttpManager.Instance.Delete("classes/" + BackendKey.WithoutQuery(key, nameof(Delete)), info => OnResult(info, complete)).AddToken().Send();

    /// <summary>Removes the fields named by a JSON array of texts from the object.</summary>
    public void Delete(string key, string deleteKeys, Action<string> complete)
        => Update(BackendKey.WithoutQuery(key, nameof(Delete)), FieldDeleteBody(deleteKeys), complete);

    public void Batch(string body, Action<string> complete)
        => WithBody(HttpManager.Instance.Post, "batch", body, complete);

    static void WithBody(Func<string, Action<ResultInfo>, SingleHttp> make, string path, string body, Action<string> complete)
    {
        // Checked before make runs, because make enters the request in the manager's open table,
        // where one that is never sent would stay. An empty body passes.
        ArgumentNullException.ThrowIfNull(body);
        make(path, info => OnResult(info, complete)).AddToken().AddParameter(body).Send();
    }

    static void OnResult(ResultInfo info, Action<string> complete)
    {
        if (complete == null) return;
        // Gives "" when no response arrived; a reply with an error status gives its own body.
        complete(BackendReply.TextOrError(info));
    }

    /// <summary>["a","b"] becomes {"a":{"__op":"Delete"},"b":{"__op":"Delete"}}.</summary>
    internal static string FieldDeleteBody(string deleteKeys)
    {
        ArgumentNullException.ThrowIfNull(deleteKeys);
        var names = new List<string>();
        // All names are checked and copied out before anything is written, so the document can be
        // disposed first. Text that is not JSON throws from Parse.
        using (var doc = JsonDocument.Parse(deleteKeys))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                throw new ArgumentException("Field names must be a JSON array of texts", nameof(deleteKeys));
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String)
                    throw new ArgumentException("Field names must be a JSON array of texts", nameof(deleteKeys));
                string name = e.GetString();
                if (names.Contains(name)) throw new ArgumentException($"Field '{name}' is named twice", nameof(deleteKeys));
                names.Add(name);
            }
        }
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // Keeps the order of the input; an empty array "[]" gives "{}".
            foreach (var name in names)
            {
                w.WriteStartObject(name);
                w.WriteString("__op", "Delete");
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
