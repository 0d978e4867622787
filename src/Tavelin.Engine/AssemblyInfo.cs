namespace Tavelin.Engine;
