using vantor.ChatGame;
using vantor.platform.media;
using vantor.net;
using vantor.platform.runtime;
using vantor.platform.ui;
using vantor.protocol;
using vantor.tests.support;

namespace vantor.tests.game;

/// <summary>One bubble of a device's chat: on the local side or the others' side, its text and avatar.</summary>
public readonly record struct Bubble(bool Own, string Text, string? Avatar)
{
    public override string ToString() => (Own ? "me: " : "them: ") + Text;
}
