/*
 * Creates the accounts for a load run, up to sixteen sign-ups at a time, spread over the back ends
 * by player index. RegisterAsync starts one RegisterOneAsync per index, which sends three form
 * posts through PostAsync and picks up the SMS code from the back end's console between the first
 * two. One failed sign-up makes the whole registration throw.
 */
using System.Globalization;
using System.Text.Json;

namespace Novira.Bench;

/// <summary>Signs simulated players up the way a person does: phone, SMS code, then the registration form.</summary>
internal static class LoadSignUp
{
    private const int Parallel = 16;

    public static Task<List<(int UserId, string Token)>> RegisterAsync(LoadBackendProcess backend, int count) =>
        RegisterAsync([backend], count);

    /// <summary>Player i signs up through the web API of back end i modulo their number.</summary>
    public static async Task<List<(int UserId, string Token)>> RegisterAsync(IReadOnlyList<LoadBackendProcess> backends, int count)
    {
        var clients = backends.Select(b => new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{b.HttpPort}") }).ToArray();
        var accounts = new (int UserId, string Token)[count];
        using var gate = new SemaphoreSlim(Parallel);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                // Client and back end use the same index because the code appears on the console
                // of the process that was asked. Slot i keeps accounts in player order, whichever
                // finishes first.
                accounts[i] = await RegisterOneAsync(clients[i % clients.Length], backends[i % backends.Count], i);
            }
            finally
            {
                gate.Release();
            }
        }));
        foreach (var client in clients) client.Dispose();
        return accounts.ToList();
    }

    private static async Task<(int, string)> RegisterOneAsync(HttpClient http, LoadBackendProcess backend, int index)
    {
        // The offset keeps numbers distinct and eleven digits long: index 42 gives 09100000042.
        var phone = "09" + (100_000_000 + index).ToString(CultureInfo.InvariantCulture);
        var signUpToken = (await PostAsync(http, "/api/checkphone", ("phone_number", phone))).GetProperty("token").GetString()!;
        // Polls until the console line has been read, and throws TimeoutException if it never
        // comes.
        var code = await backend.CodeForAsync(phone);
        await PostAsync(http, "/api/verifyphone", ("phone_number", phone), ("token", signUpToken), ("verification_code", code));
        var user = (await PostAsync(http, "/api/registeruser", ("phone_number", phone), ("token", signUpToken),
            ("nickname", $"بازیکن {index}"), ("username", $"load{index}"))).GetProperty("user");
        return (user.GetProperty("user_id").GetInt32(), user.GetProperty("token").GetString()!);
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, params (string Key, string Value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await http.PostAsync(path, form);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        // The body's result_code decides, not the HTTP status, so callers read fields only from
        // accepted answers.
        if (body.GetProperty("result_code").GetInt32() != 0)
            throw new InvalidOperationException($"{path} answered {body}");
        return body;
    }
}
