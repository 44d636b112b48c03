/*
 * Takes the place of the player service so that tests can see which of the three identity stores
 * the SDK component wrote. Each store is null until its first write and then holds the latest one;
 * the two settable flags steer the component.
 */
namespace Fendal.Game.Tests;

/// <summary>The player service's side of the SDK, recording what it was given.</summary>
internal sealed class FakePlayer : IPlatformPlayer
{
    public bool HasLoginData { get; set; } = true;

    public bool GameShake { get; set; } = true;

    public (string OpenId, string HeadUrl, string Name)? LoginInfo { get; private set; }

    public (string OpenId, string HeadUrl, string Name)? LoginData { get; private set; }

    public (string OpenId, string HeadUrl, string Name)? Record { get; private set; }

    public void SaveLoginInfo(string openId, string headUrl, string name) => LoginInfo = (openId, headUrl, name);

    public void SaveLoginData(string openId, string headUrl, string name) => LoginData = (openId, headUrl, name);

    public void SetRecordIdentity(string openId, string headUrl, string name) => Record = (openId, headUrl, name);
}
