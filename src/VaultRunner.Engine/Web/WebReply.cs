using System.Text;

namespace VaultRunner.Engine;

/// <summary>
/// What a transport answers: the HTTP status (0 when no reply came), the body, and why the request
/// failed, or null. A status of 400 or more is a failure even when <see cref="Error"/> is null.
/// </summary>
public readonly record struct WebReply(int StatusCode, byte[] Body, string? Error = null)
{
    public static WebReply Ok(byte[] body) => new(200, body);

    public static WebReply Ok(string text) => new(200, Encoding.UTF8.GetBytes(text));

    public static WebReply Status(int status, string text = "") => new(status, Encoding.UTF8.GetBytes(text));

    /// <summary>No reply at all: a refused or broken connection, a bad redirect, an oversized body.</summary>
    public static WebReply Failure(string error) => new(0, [], error);
}
