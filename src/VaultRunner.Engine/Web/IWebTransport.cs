namespace VaultRunner.Engine;

/// <summary>
/// What carries a world's HTTP requests to the network and back (<see cref="WorldOptions.WebTransport"/>).
/// The engine calls <see cref="SendAsync"/> on the game thread and posts the reply to the world's
/// queue when the task ends, so a reply is seen on a later frame whichever transport produced it. A
/// transport may answer at once (a completed task) or later from any thread. A thrown exception or a
/// faulted task is a failed request; a body longer than <see cref="WebTransportRequest.BodyLimit"/>
/// is refused by the engine whatever the transport returns.
/// </summary>
public interface IWebTransport
{
    Task<WebReply> SendAsync(WebTransportRequest request, CancellationToken token);
}
