namespace Tovalia.Server.Tests; public class PlaceholderTests { [Fact] public void Builds() { } }
